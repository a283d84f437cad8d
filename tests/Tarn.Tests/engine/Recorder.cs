namespace Tarn.Tests;

/// <summary>Appends every lifecycle call to a shared list, as "name:step".</summary>
public sealed class Recorder : SceneComponent
{
    // One list per test thread, so test classes running side by side never record into each other's list.
    [ThreadStatic] private static List<string>? log;

    /// <summary>The list this thread's recorders append to; null records nothing.</summary>
    public static List<string>? Log { get => log; set => log = value; }

    /// <summary>When set, the per-frame step throws.</summary>
    public bool Throw;

    /// <summary>When set, the late step throws.</summary>
    public bool ThrowLate;

    private void Add(string step) => Log?.Add($"{SceneObject.Name}:{step}");

    protected internal override void OnCreate() => Add("create");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnStart() => Add("start");
    protected internal override void OnFrame()
    {
        Add("frame");
        if (Throw) throw new InvalidOperationException("boom");
    }
    protected internal override void OnLateFrame()
    {
        Add("late");
        if (ThrowLate) throw new InvalidOperationException("late boom");
    }
    protected internal override void OnDestroyed() => Add("destroyed");
}

/// <summary>Holds references to check cloning remaps them.</summary>
public sealed class Holder : SceneComponent
{
    public SceneObject? Target;
    public Transform? TargetTransform;
    public Recorder? TargetComponent;
    public List<SceneObject> Targets = new();
    public float Value = 1f;
    public Material? Material;
}
