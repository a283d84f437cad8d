namespace Tarn;

/// <summary>
/// Watches the per-frame and late steps of components while it is set as an engine's <see cref="Engine.StepProfiler"/>
/// (the previewer's cost figures): the frame calls it just before and just after each of those steps, on the thread
/// that steps the engine. With none set, the frame does not call it at all.
/// </summary>
public interface IStepProfiler
{
    /// <summary>A component's per-frame (late false) or late step (late true) is about to run.</summary>
    void BeforeStep(SceneComponent component, bool late);

    /// <summary>The step announced by <see cref="BeforeStep"/> has returned (or thrown, and was logged).</summary>
    void AfterStep(SceneComponent component, bool late);
}
