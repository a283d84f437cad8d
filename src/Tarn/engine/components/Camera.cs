namespace Tarn;

/// <summary>A camera. It looks along its own +z; the one on an object tagged "MainCamera" is the scene's main camera.</summary>
public sealed class Camera : SceneComponent
{
    /// <summary>The tag that marks the main camera's object.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Orthographic projection instead of perspective.</summary>
    [SceneParameter]
    public bool Orthographic { get; set => SetShown(ref field, value); }

    /// <summary>Half the view's height in world units, for the orthographic projection.</summary>
    [SceneParameter]
    public float OrthographicSize { get; set => SetShown(ref field, value); } = 5f;

    /// <summary>Vertical field of view in degrees, for the perspective projection.</summary>
    [SceneParameter]
    public float FieldOfView { get; set => SetShown(ref field, value); } = 60f;

    /// <summary>Nearest distance drawn.</summary>
    [SceneParameter]
    public float NearClipPlane { get; set => SetShown(ref field, value); } = 0.3f;

    /// <summary>Farthest distance drawn.</summary>
    [SceneParameter]
    public float FarClipPlane { get; set => SetShown(ref field, value); } = 1000f;

    /// <summary>What the view shows where nothing is drawn and the scene has no sky.</summary>
    [SceneParameter]
    public Color BackgroundColor { get; set => SetShown(ref field, value); } = new(0.19f, 0.3f, 0.47f, 1f);
}
