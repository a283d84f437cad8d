namespace Tarn.Desktop;

/// <summary>
/// One wallpaper on a monitor of the desktop: its session (engine, host app, phone), the frames it runs, and the
/// picture it draws into a target of its own, again only when something it shows changed (<see cref="RedrawGate"/>).
/// The desktop window holds one; while one takes another's place it holds two, and the cross-fade mixes their
/// pictures. It is opened on any thread (files read, shaders built in their children, the wallpaper brought up to
/// its first picture), then shown on the window's GL thread, where everything else happens.
/// </summary>
internal sealed class DesktopWallpaper : IDisposable
{
    // The fewest frames run before the first picture while the wallpaper comes up (its loader opens its main scene).
    private const int MinComeUpFrames = 2;

    private readonly RedrawGate redraw = new();
    // The samples the target was asked for (the GL may give fewer).
    private int wantedSamples;
    private bool disposed;

    private DesktopWallpaper(WallpaperSession session, string folder, int? entry)
    {
        Session = session;
        Folder = folder;
        PlaylistEntry = entry;
        Stepper = new FrameStepper(session, new PreviewerControls(session.Device), new FrameFigures());
    }

    /// <summary>The running wallpaper.</summary>
    public WallpaperSession Session { get; }

    /// <summary>The wallpaper's folder, a full path.</summary>
    public string Folder { get; }

    /// <summary>The playlist's entry it is, or null when it was set by hand (or there is no playlist).</summary>
    public int? PlaylistEntry { get; }

    /// <summary>Runs its frames as a phone would (hidden: none; the first after capped).</summary>
    public FrameStepper Stepper { get; }

    /// <summary>The mouse on the desktop as its touches.</summary>
    public PreviewerInput Input { get; } = new();

    /// <summary>Its last picture, once one was drawn.</summary>
    public OffscreenTarget? Target { get; private set; }

    /// <summary>
    /// Opens a wallpaper for a monitor of a size in pixels with the pages of the desktop, the settings given over the
    /// user's, and runs the frames in which it comes up (its loader opens the main scene, the settings are answered),
    /// so that the first picture is the wallpaper's own; any thread, no GL. Throws <see cref="WallpaperLoadException"/>
    /// with what is wrong.
    /// </summary>
    public static DesktopWallpaper Open(string folder, DesktopMonitor monitor, (int Width, int Height) screen, (int Count, int Current) pages,
        IReadOnlyList<KeyValuePair<string, string>> settings, int? entry)
    {
        var session = WallpaperSession.Open(folder, new SessionOptions
        {
            UseUserSettings = true,
            ScreenSize = screen,
            PageCount = pages.Count,
            Page = Math.Clamp(pages.Current, 0, pages.Count - 1),
            Overrides = settings,
        }, new ConsoleLogSink());
        try
        {
            session.Device.Dpi = monitor.Dpi;
            int frames = RenderCommand.Settle(session, FrameRecorder.DefaultFrameTime);
            for (; frames < MinComeUpFrames; frames++) session.Step(FrameRecorder.DefaultFrameTime);
            return new DesktopWallpaper(session, folder, entry);
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>Loads its renderer on the window's GL context; from now on it is the window thread's.</summary>
    public void Show() => Session.LoadRenderer();

    /// <summary>
    /// Draws its picture into its target (made anew at the phone's size at the quality's share, with its samples) when
    /// something it shows changed, input came or the quality changed; true when it drew.
    /// </summary>
    public bool Draw(bool stirred, RenderQuality quality)
    {
        var device = Session.Device;
        var (width, height) = quality.SizeFor(device.Width, device.Height);
        int samples = Math.Max(1, quality.Samples);
        if (Target is null || Target.Width != width || Target.Height != height || wantedSamples != samples)
        {
            Target?.Dispose();
            Target = new OffscreenTarget(width, height, samples: samples);
            wantedSamples = samples;
            redraw.Forget();
        }
        var renderer = Session.Renderer!;
        if (renderer.Quality != quality)
        {
            renderer.Quality = quality;
            redraw.Forget();
        }
        // A reflection left one picture behind is caught up with by the next picture.
        if (!redraw.ShouldDraw(Session.Engine, Target.Width, Target.Height, stirred || renderer.ReflectionBehind, renderer.ReadsTime)) return false;
        Session.Draw(Target);
        return true;
    }

    /// <summary>
    /// Ends the wallpaper: its scenes unloaded, its sound and host app stopped, every GPU asset it held freed with its
    /// target and renderer. On the window's thread once shown; on any thread before.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Target?.Dispose();
        Target = null;
        Session.End();
    }
}
