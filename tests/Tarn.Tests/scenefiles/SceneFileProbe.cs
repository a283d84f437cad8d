namespace Tarn.Tests;

/// <summary>What a component may point at through an interface-typed field.</summary>
public interface ISceneFileTarget
{
    string Label { get; }
}

/// <summary>A component that implements <see cref="ISceneFileTarget"/>.</summary>
public sealed class SceneFileTarget : SceneComponent, ISceneFileTarget
{
    public string Label = "target";

    string ISceneFileTarget.Label => Label;
}

/// <summary>A test component with one parameter of every kind the Tarn library's own components do not have yet.</summary>
public sealed class SceneFileProbe : SceneComponent
{
    /// <summary>A nested record, as prototype lists and parallax layers are.</summary>
    public sealed class Entry
    {
        public string Id = "";
        public SceneObject? Prototype;
        public float Weight = 1f;
        public List<Vec2> Points = new();
    }

    public List<Entry> Entries = new();
    public Entry Single = new() { Id = "initial", Weight = 5f };
    public ISceneFileTarget? Target;
    public Transform? Follow;
    public SceneObject? Other;
    public Camera? Cam;
    public string[] Words = [];
    public Bounds Box;
    public Color32 Tint32;
    public Quat Turn = Quat.Identity;
    public long Big;
    public double Precise;
    public int? Optional = 3;
    public Sprite? Picture;
    public Sprite? Background;
    public AudioClip? Sound;
    public Action? Callback;

    [SceneParameter] private float hidden = 0.5f;

    public float Hidden => hidden;
}
