namespace Tarn.Desktop;

/// <summary>
/// The simulated phone and wallpaper host around an engine: home-screen pages, tilt, the gyroscope switch,
/// rotation, density and visibility. The window loop feeds it input, asks it for each frame's time, calls
/// <see cref="Update"/> once per frame before stepping the engine, and it writes the wallpaper offset, gravity
/// and acceleration into the engine. A phone outlives its wallpaper: when the wallpaper is started afresh the
/// session moves the same device to the new engine (<see cref="MoveTo"/>).
/// </summary>
public sealed class SimulatedDevice
{
    // The screen size, density and gyroscope switch live in the engine, which reads them; the rest lives here.
    private Engine engine;

    /// <summary>Wraps an engine; its current screen size decides the orientation.</summary>
    public SimulatedDevice(Engine engine, int pageCount = 5)
    {
        this.engine = engine;
        HomeScreen = new HomeScreen(pageCount);
        Visibility = new Visibility(engine.Input.Gyroscope);
        engine.WallpaperHost.Offset = new Vec2(HomeScreen.Offset, engine.WallpaperHost.Offset.Y);
        WriteSensors();
    }

    /// <summary>The launcher's pages and the wallpaper offset.</summary>
    public HomeScreen HomeScreen { get; }

    /// <summary>The tilt that gives gravity and acceleration.</summary>
    public DeviceTilt Tilt { get; } = new();

    /// <summary>Screen switch, minimised window, and the frame time after showing again.</summary>
    public Visibility Visibility { get; }

    /// <summary>Whether the device has a gyroscope.</summary>
    public bool HasGyroscope
    {
        get => engine.Input.SupportsGyroscope;
        set => engine.Input.SupportsGyroscope = value;
    }

    /// <summary>Screen density in dots per inch; values that are not positive and finite are ignored.</summary>
    public float Dpi
    {
        get => engine.Screen.Dpi;
        set { if (value > 0f && float.IsFinite(value)) engine.Screen.Dpi = value; }
    }

    /// <summary>Portrait when the screen is at least as tall as it is wide.</summary>
    public ScreenOrientation Orientation => engine.Screen.Width > engine.Screen.Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    /// <summary>The screen's width in pixels.</summary>
    public int Width => engine.Screen.Width;

    /// <summary>The screen's height in pixels.</summary>
    public int Height => engine.Screen.Height;

    /// <summary>Sets the screen size (from the command line); raises the desired-size event if it changed.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width} x {height} pixels has no area; give both sides above 0.");
        if (width == engine.Screen.Width && height == engine.Screen.Height) return;
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        engine.WallpaperHost.RaiseDesiredSizeChanged(width, height);
    }

    /// <summary>Turns the phone to an orientation; nothing happens when it is already so (a square screen counts as portrait).</summary>
    public void SetOrientation(ScreenOrientation orientation)
    {
        if (orientation != Orientation && engine.Screen.Width != engine.Screen.Height) Rotate();
    }

    /// <summary>Turns the phone a quarter: swaps the screen's sides and raises the desired-size event once. Call on the main thread, between frames.</summary>
    public void Rotate() => SetScreenSize(engine.Screen.Height, engine.Screen.Width);

    /// <summary>Shows a home-screen page at once, without a glide, and writes its offset.</summary>
    public void JumpToPage(int page)
    {
        HomeScreen.JumpTo(page);
        engine.WallpaperHost.Offset = new Vec2(HomeScreen.Offset, engine.WallpaperHost.Offset.Y);
    }

    /// <summary>
    /// Moves the phone to the engine of a wallpaper started afresh: the new engine gets this phone's gyroscope switch,
    /// density and screen size (the desired-size event is raised when the size differs from the wallpaper's own), and
    /// the offset, gravity and acceleration of its pages and tilt, which go on where they were. The wallpaper's own
    /// sensor state (the gyroscope's enabled flag) starts anew with its scene; a hidden phone keeps it off.
    /// </summary>
    internal void MoveTo(Engine next)
    {
        ArgumentNullException.ThrowIfNull(next);
        var old = engine;
        engine = next;
        HasGyroscope = old.Input.SupportsGyroscope;
        Dpi = old.Screen.Dpi;
        SetScreenSize(old.Screen.Width, old.Screen.Height);
        Visibility.Watch(next.Input.Gyroscope);
        engine.WallpaperHost.Offset = new Vec2(HomeScreen.Offset, engine.WallpaperHost.Offset.Y);
        WriteSensors();
    }

    /// <summary>The frame time for a real frame interval (see <see cref="Visibility.FrameTimeFor"/>).</summary>
    public float FrameTimeFor(float realDelta) => Visibility.FrameTimeFor(realDelta);

    /// <summary>Advances the glide and the tilt by dt and writes offset, gravity and acceleration; nothing while hidden.</summary>
    public void Update(float dt)
    {
        if (!Visibility.Visible) return;
        HomeScreen.Update(dt);
        Tilt.Update(dt);
        engine.WallpaperHost.Offset = new Vec2(HomeScreen.Offset, engine.WallpaperHost.Offset.Y);
        WriteSensors();
    }

    private void WriteSensors()
    {
        // The gravity is kept up to date even while the wallpaper has the gyroscope off; it reads it only when on.
        var g = Tilt.Gravity;
        engine.Input.Gyroscope.Gravity = g;
        engine.Input.Acceleration = g;
    }
}
