namespace Tarn;

/// <summary>
/// Late in each frame, keeps x and/or y of the scrolling vector within a part of 0..1, so the view never reaches the
/// edges of the picture.
/// </summary>
public class Limits : CameraControllerBehaviourBase
{
    /// <summary>Whether x is kept between `xMin` and `xMax`.</summary>
    [SceneParameter] protected internal bool limitX;

    /// <summary>The least x.</summary>
    [SceneParameter, SceneRange(0, 1, Refused = false)] protected internal float xMin;

    /// <summary>The greatest x.</summary>
    [SceneParameter, SceneRange(0, 1, Refused = false)] protected internal float xMax = 1f;

    /// <summary>Whether y is kept between `yMin` and `yMax`.</summary>
    [SceneParameter] protected internal bool limitY;

    /// <summary>The least y.</summary>
    [SceneParameter, SceneRange(0, 1, Refused = false)] protected internal float yMin;

    /// <summary>The greatest y.</summary>
    [SceneParameter, SceneRange(0, 1, Refused = false)] protected internal float yMax = 1f;

    /// <inheritdoc />
    public override void OnLateUpdate()
    {
        Vec3 s = CameraController.Scrolling;
        if (limitX) s.X = Maths.Clamp(s.X, xMin, xMax);
        if (limitY) s.Y = Maths.Clamp(s.Y, yMin, yMax);
        CameraController.Scrolling = s;
    }
}
