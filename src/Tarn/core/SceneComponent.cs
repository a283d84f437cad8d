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
    // The enabled flag and the engine's lifecycle bookkeeping in one byte: a scene of 10,000 copies has 40,000
    // components, and six separate flags would cost each of them another word.
    private const byte EnabledFlag = 1, CreatedFlag = 2, StartedFlag = 4, EnableStepRanFlag = 8, StartQueuedFlag = 16, DestroyedFlag = 32;

    private SceneObject? sceneObject;
    private byte flags = EnabledFlag;

    // Lifecycle bookkeeping, owned by the engine.
    internal bool created { get => Has(CreatedFlag); set => Set(CreatedFlag, value); }
    internal bool started { get => Has(StartedFlag); set => Set(StartedFlag, value); }
    internal bool enableStepRan { get => Has(EnableStepRanFlag); set => Set(EnableStepRanFlag, value); }
    internal bool startQueued { get => Has(StartQueuedFlag); set => Set(StartQueuedFlag, value); }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? NotAttached();

    /// <summary>The object, or null before the component is attached.</summary>
    private protected SceneObject? SceneObjectOrNull => sceneObject;

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine that runs this component.</summary>
    public Engine Engine => SceneObject.Engine;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Whether the component is enabled; a disabled component gets no per-frame steps.</summary>
    public bool Enabled
    {
        get => Has(EnabledFlag);
        set
        {
            if (Enabled == value) return;
            Set(EnabledFlag, value);
            if (sceneObject is null) return;
            sceneObject.Engine.NoteVisualChange();
            sceneObject.Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => (flags & (EnabledFlag | DestroyedFlag)) == EnabledFlag && sceneObject is { ActiveInHierarchy: true };

    /// <summary>Set when the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get => Has(DestroyedFlag); internal set => Set(DestroyedFlag, value); }

    /// <summary>Whether the frame walk runs this component's steps: started, enabled, not destroyed, on an active object.</summary>
    internal bool RunsFrames =>
        (flags & (StartedFlag | EnabledFlag | DestroyedFlag)) == (StartedFlag | EnabledFlag) && sceneObject is { ActiveInHierarchy: true };

    internal void Attach(SceneObject o) => sceneObject = o;

    /// <summary>
    /// Stores a value that the picture shows; a value different from the one there counts as a visible change of the
    /// engine (see <see cref="Engine.VisualVersion"/>). The value is stored either way.
    /// </summary>
    private protected void SetShown<T>(ref T field, T value)
    {
        bool changed = !EqualityComparer<T>.Default.Equals(field, value);
        field = value;
        if (changed) NoteVisualChange();
    }

    /// <summary>Counts a visible change of this component's engine; nothing before the component is attached.</summary>
    private protected void NoteVisualChange() => sceneObject?.Engine.NoteVisualChange();

    // Out of line, so that the object's getter stays small enough to be inlined into every step that asks for it.
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    private bool Has(byte flag) => (flags & flag) != 0;

    private void Set(byte flag, bool value) => flags = value ? (byte)(flags | flag) : (byte)(flags & ~flag);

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
