namespace Tarn;

/// <summary>
/// Pans the main camera across a rectangle of a flat scene: the pan box spanned by two corner objects
/// (less the visible area), or a fixed extent around the camera start position.
/// </summary>
public class OrtographicScroller : ScrollerBase
{
    /// <summary>How the scrolling vector maps to a camera position.</summary>
    public enum EScrollingArea
    {
        /// <summary>The scrolling vector runs across the pan box.</summary>
        BOUNDS = 0,

        /// <summary>The scrolling vector runs across <see cref="scrollSize"/>, centred on the camera start position.</summary>
        SIZE = 1,
    }

    /// <summary>Whether the pan box is computed and the camera held inside it.</summary>
    [SceneParameter] protected internal bool useBounds = true;

    /// <summary>Marks the lower-left corner of the scrollable picture.</summary>
    [SceneParameter] protected internal SceneObject? leftBottomCorner;

    /// <summary>Marks the upper-right corner of the scrollable picture.</summary>
    [SceneParameter] protected internal SceneObject? rightTopCorner;

    /// <summary>Carried with the scene description; the scroller does not smooth.</summary>
    [SceneParameter] protected internal float offsetLerp = 10f;

    [SceneParameter] protected internal EScrollingArea scrollingArea = EScrollingArea.BOUNDS;

    /// <summary>Pan extent in world units, used in <see cref="EScrollingArea.SIZE"/> mode.</summary>
    [SceneParameter] protected internal Vec2 scrollSize;

    /// <summary>The pan box: the set of allowed camera positions.</summary>
    protected internal Bounds bounds;

    /// <inheritdoc />
    public override void Scroll(Vec3 scrolling)
    {
        if (CameraController.MainCameraOrWarn() is not { } cam) return;
        Vec3 p = cam.Transform.Position;
        Vec3 target;
        if (scrollingArea == EScrollingArea.SIZE)
        {
            Vec3 start = CameraController.CameraStartPosition;
            target = new Vec3(start.X + (scrolling.X - 0.5f) * scrollSize.X, start.Y + (scrolling.Y - 0.5f) * scrollSize.Y, p.Z);
        }
        else
        {
            Vec3 min = bounds.min, size = bounds.size;
            target = new Vec3(min.X + scrolling.X * size.X, min.Y + scrolling.Y * size.Y, p.Z);
        }
        // z is clamped too: with both corners at one depth the camera takes the start position's z.
        if (useBounds && !bounds.Contains(target)) target = bounds.ClosestPoint(target);
        cam.Transform.Position = target;
    }

    /// <inheritdoc />
    public override bool IsOrthographic() => true;

    /// <summary>Recomputes the pan box.</summary>
    public override void OnReset() => UpdateBounds();

    /// <summary>Recomputes the pan box from the screen's current size; the numbers given are not used.</summary>
    public override void OnDesiredSizeChanged(int desiredWidth, int desiredHeight) => UpdateBounds();

    /// <summary>Computes the pan box once before the first frame, active or not.</summary>
    protected internal override void OnStart() => UpdateBounds();

    /// <summary>
    /// The pan box: the corners' span less the visible area, centred on the camera start position, so that
    /// with the start position midway between the corners the view never shows past them.
    /// </summary>
    protected void UpdateBounds()
    {
        if (!useBounds) return;
        if (CameraController.MainCameraOrWarn() is not { } cam) return;
        var screen = Engine.Screen;
        float s = cam.OrthographicSize;
        float h = s + s;
        float w = h * screen.Width / screen.Height;
        Vec3 span = rightTopCorner!.Transform.Position - leftBottomCorner!.Transform.Position;
        bounds = new Bounds(CameraController.CameraStartPosition, span - new Vec3(w, h, 0f));
    }
}
