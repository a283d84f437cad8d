namespace Tarn;

/// <summary>
/// The base of every component. The engine calls the steps in this order: <see cref="OnCreate"/> once
/// when the object first becomes live and active, <see cref="OnEnable"/>, <see cref="OnStart"/> once
/// before the component's first frame, then <see cref="OnFrame"/> and <see cref="OnLateFrame"/> every
/// frame while enabled on an active object, <see cref="OnDisable"/> and finally <see cref="OnDestroyed"/>.
/// Only components that override <see cref="OnFrame"/> or <see cref="OnLateFrame"/> are walked each frame.
/// </summary>
public abstract class SceneComponent
{
    private bool enabled = true;
    private SceneObject? sceneObject;

    // Lifecycle bookkeeping, owned by the engine.
    internal bool created;
    internal bool started;
    internal bool enableStepRan;
    internal bool startQueued;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine that runs this component.</summary>
    public Engine Engine => SceneObject.Engine;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Whether the component is enabled; a disabled component gets no per-frame steps.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            sceneObject?.Scene.Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && sceneObject is { ActiveInHierarchy: true } && !IsDestroyed;

    /// <summary>Set when the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(SceneObject o) => sceneObject = o;

    /// <summary>Creation step: once, when the component first exists on a live, active object.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Enable step: after creation and whenever the component or its object becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Disable step: when the component or its object stops being enabled and active, and before destruction.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Start step: once, before the component's first frame.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Per-frame step.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Late step: after every component's per-frame step.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>Destruction step: when the object or component leaves the scene at the end of a frame.</summary>
    protected internal virtual void OnDestroyed() { }

    public override string ToString() => sceneObject is null ? GetType().Name : $"{sceneObject.Name} ({GetType().Name})";
}
