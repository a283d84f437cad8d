namespace Tarn.Desktop;

/// <summary>
/// Whether a window draws the wallpaper's picture again this frame or keeps the one it has: it draws only when
/// something the picture shows may have changed since it was drawn. That is a visible change in the engine's scenes
/// (<see cref="Engine.VisualVersion"/> moved), another engine (a restart or a reload swapped it), another screen size
/// (the phone turned, the monitor resized), input that arrived, or a picture that took the engine's time (a shader
/// that moves with it, <see cref="SceneRenderer.ReadsTime"/>) while the time went on. Nothing else changes what the
/// renderer draws, so a kept picture is the one a draw would give. The previewer and the desktop host each ask it once
/// per frame, after the wallpaper's frame ran.
/// </summary>
public sealed class RedrawGate
{
    // What the picture on screen was drawn from; no engine before the first draw and after Forget.
    private Engine? engine;
    private long version;
    private int width, height;
    private double time;

    /// <summary>
    /// Whether to draw the picture of this engine at this screen size now; when it says so it takes the engine's state
    /// as the picture's, so call it only when the draw follows. input: anything came from the user in this frame.
    /// readsTime: the last picture took the engine's time (<see cref="SceneRenderer.ReadsTime"/> after that draw).
    /// </summary>
    public bool ShouldDraw(Engine engine, int width, int height, bool input, bool readsTime)
    {
        ArgumentNullException.ThrowIfNull(engine);
        bool changed = input || !ReferenceEquals(engine, this.engine) || engine.VisualVersion != version ||
                       width != this.width || height != this.height || (readsTime && engine.Time.Time != time);
        if (!changed) return false;
        this.engine = engine;
        version = engine.VisualVersion;
        this.width = width;
        this.height = height;
        time = engine.Time.Time;
        return true;
    }

    /// <summary>The picture is gone (a new target, a window that lost its contents): the next frame draws.</summary>
    public void Forget() => engine = null;
}
