namespace Tarn;

/// <summary>
/// Pans an orthographic camera over a flat picture as the scrolling vector moves: across the picture between two corner
/// objects (less what the screen shows), or across a fixed extent round the camera's start position. The scroller
/// setting's value "2D" chooses it.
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

    /// <summary>
    /// Whether the camera is kept inside the box between the corners, less what the screen shows, so it never shows
    /// past the picture's edges.
    /// </summary>
    [SceneParameter] protected internal bool useBounds = true;

    /// <summary>The object at the lower-left corner of the picture the camera pans over.</summary>
    [SceneParameter] protected internal SceneObject? leftBottomCorner;

    /// <summary>The object at the upper-right corner of the picture the camera pans over.</summary>
    [SceneParameter] protected internal SceneObject? rightTopCorner;

    /// <summary>Kept for older scenes; this scroller does not smooth, so the value changes nothing.</summary>
    [SceneParameter] protected internal float offsetLerp = 10f;

    /// <summary>How the scrolling vector places the camera.</summary>
    [SceneParameter] protected internal EScrollingArea scrollingArea = EScrollingArea.BOUNDS;

    /// <summary>How far the camera pans on x and y in world units, in `SIZE` mode.</summary>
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
