namespace Tarn;

/// <summary>A camera. It looks along its own +z; the one on an object tagged "MainCamera" is the scene's main camera.</summary>
public sealed class Camera : SceneComponent
{
    /// <summary>The tag that marks the main camera's object.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Orthographic projection instead of perspective.</summary>
    public bool Orthographic;

    /// <summary>Half the view's height in world units, for the orthographic projection.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Vertical field of view in degrees, for the perspective projection.</summary>
    public float FieldOfView = 60f;

    /// <summary>Nearest distance drawn.</summary>
    public float NearClipPlane = 0.3f;

    /// <summary>Farthest distance drawn.</summary>
    public float FarClipPlane = 1000f;

    /// <summary>What the view shows where nothing is drawn and the scene has no sky.</summary>
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
}
