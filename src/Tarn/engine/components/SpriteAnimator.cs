namespace Tarn;

/// <summary>
/// Plays a flipbook on a sprite renderer: <see cref="Frames"/> (named sprites or resource paths), or one
/// <see cref="Sheet"/> cut into <see cref="Rows"/> and <see cref="Columns"/> read left to right, top to bottom, at
/// <see cref="FramesPerSecond"/>, looping or once. With <see cref="RandomStart"/> each copy starts at a moment of its
/// own, so that a flock made by a spawner does not flap in step. The first frame shows from the start, before any time
/// has passed.
/// </summary>
/// <remarks>
/// At most <see cref="MaxFrames"/> frames are played: a longer list is refused by a scene file, and a sheet's cells
/// beyond them are left out. A sheet's frames are made once, at the start, and share the sheet's picture.
/// </remarks>
public sealed class SpriteAnimator : SceneComponent
{
    /// <summary>The most frames a flipbook plays.</summary>
    public const int MaxFrames = 1024;

    /// <summary>The frames in order; used when there is no <see cref="Sheet"/>.</summary>
    [SceneMaxItems(MaxFrames)]
    public List<Sprite?> Frames = new();

    /// <summary>One picture holding every frame in a grid; it is cut into <see cref="Rows"/> × <see cref="Columns"/> cells.</summary>
    public Sprite? Sheet;

    /// <summary>The rows of the sheet's grid.</summary>
    [SceneRange(1, MaxFrames)]
    public int Rows = 1;

    /// <summary>The columns of the sheet's grid.</summary>
    [SceneRange(1, MaxFrames)]
    public int Columns = 1;

    /// <summary>How many of the sheet's cells are frames (a last row left part empty); 0 for all of them.</summary>
    [SceneRange(0, MaxFrames)]
    public int FrameCount;

    /// <summary>Frames shown a second; 0 holds the current frame.</summary>
    [SceneRange(0, 1000)]
    public float FramesPerSecond = 12f;

    /// <summary>Starts again after the last frame; off, the last frame stays.</summary>
    public bool Loop = true;

    /// <summary>Starts each copy at a random moment of the flipbook (drawn from the shared random generator).</summary>
    public bool RandomStart;

    /// <summary>The renderer whose sprite is set; the one on the animator's object when unset.</summary>
    public SpriteRenderer? Renderer;

    private Sprite?[] frames = [];
    private double time;
    private int shown = -1;
    private bool warned;

    /// <summary>The frame shown now, from 0; −1 before the start or without frames.</summary>
    public int CurrentFrame => shown;

    protected internal override void OnStart()
    {
        frames = MakeFrames();
        if (!Renderer.IsLive()) Renderer = SceneObject.GetComponent<SpriteRenderer>();
        float fps = Rate;
        time = RandomStart && fps > 0f && frames.Length > 0 ? Engine.Random.Value * (frames.Length / (double)fps) : 0.0;
        Show();
    }

    protected internal override void OnFrame()
    {
        if (frames.Length == 0) return;
        time += Engine.Time.DeltaTime;
        // A looping flipbook keeps its time within one round, so its precision never runs out.
        float fps = Rate;
        if (Loop && fps > 0f)
        {
            double round = frames.Length / (double)fps;
            if (time >= round) time %= round;
        }
        Show();
    }

    private float Rate => float.IsFinite(FramesPerSecond) ? Math.Clamp(FramesPerSecond, 0f, 1000f) : 0f;

    private void Show()
    {
        if (frames.Length == 0 || !Renderer.IsLive()) return;
        double at = Math.Floor(time * Rate);
        int index = Loop ? (int)(at % frames.Length) : (int)Math.Min(at, frames.Length - 1);
        if (index == shown) return;
        shown = index;
        Renderer!.Sprite = frames[index];
    }

    // The frames of the sheet, or of the list, as many as are played.
    private Sprite?[] MakeFrames()
    {
        if (Sheet is { } sheet)
        {
            int rows = Math.Clamp(Rows, 1, MaxFrames), columns = Math.Clamp(Columns, 1, MaxFrames);
            long cells = (long)rows * columns;
            int count = (int)Math.Min(FrameCount > 0 ? Math.Min(FrameCount, cells) : cells, MaxFrames);
            Warn(cells > MaxFrames && FrameCount <= 0, $"its sheet has {cells} cells");
            var size = sheet.PixelSize;
            var origin = sheet.Region is { } r ? (r.X, r.Y) : (0, 0);
            int w = Math.Max(1, (int)size.X / columns), h = Math.Max(1, (int)size.Y / rows);
            var made = new Sprite?[count];
            for (int i = 0; i < count; i++)
                made[i] = new Sprite
                {
                    Name = $"{sheet.Name}[{i}]",
                    Texture = sheet.Texture,
                    PixelsPerUnit = sheet.PixelsPerUnit,
                    Region = new PixelRect(origin.Item1 + i % columns * w, origin.Item2 + i / columns * h, w, h),
                };
            return made;
        }
        Warn(Frames.Count > MaxFrames, $"it lists {Frames.Count} frames");
        return Frames.Count <= MaxFrames ? [.. Frames] : Frames.GetRange(0, MaxFrames).ToArray();
    }

    private void Warn(bool when, string what)
    {
        if (!when || warned) return;
        warned = true;
        Engine.Log.Warning($"SpriteAnimator on '{Name}': {what}; it plays the first {MaxFrames}.", this);
    }
}
