using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tarn.Desktop.Xlib;

namespace Tarn.Desktop;

/// <summary>
/// Whether a window of this process can be seen, followed on an X connection: a client window of the current
/// workspace over it (from <c>_NET_CLIENT_LIST_STACKING</c>, by <see cref="CoverRule"/>), a <c>VisibilityNotify</c>
/// that says it is fully obscured (a locker's window, or any window where no compositor runs), the screen saver on or
/// the screen powered down (DPMS). The desktop host's background window and the previewer's window share it: the
/// background lies under every window and watches its monitor; the previewer's window counts only the windows stacked
/// above it, over its own place on the screen, and is unseen while it is not mapped.
/// </summary>
/// <remarks>
/// It follows events: the connection's owner hands it every event it reads (<see cref="Take"/>), and selects
/// <c>PropertyChangeMask</c> on the root and <c>VisibilityChangeMask | StructureNotifyMask</c> on the window; the
/// watch itself selects property and structure changes on each client. So <see cref="Hidden"/> costs nothing while
/// nothing happens: the window list is read again when something changed (and every 5 s all the same), the screen
/// saver and DPMS, which have no events worth selecting, at most twice a second. X errors on a watched connection (a
/// client window gone before it was read) are ignored; others go to the handler that was there before.
/// </remarks>
internal sealed unsafe class X11CoverWatch
{
    /// <summary>Why the window is unseen: the screen saver is on or the screen powered down.</summary>
    public const string Blanked = "the screen is blanked or locked";

    /// <summary>Why the window is unseen: the X server says it is fully obscured.</summary>
    public const string Obscured = "another window lies over the whole wallpaper";

    /// <summary>Why the window is unseen: it is not mapped (minimised, or on another workspace).</summary>
    public const string NotMapped = "the window is not shown (minimised or on another workspace)";

    // The screen saver and DPMS are asked at most this often, in milliseconds; the window list is read again at least this often.
    private const long SaverIntervalMs = 500;
    private const long WindowsIntervalMs = 5000;

    // The process's X error handler, set with the first watch: errors on a watched connection are expected and
    // ignored; others go to the handler that was there before (Xlib's default, which ends the process).
    private static readonly Lock HandlerLock = new();
    private static readonly List<nint> Watched = [];
    private static nint previousHandler;
    private static bool handlerSet;

    private readonly nint display;
    private readonly nuint root;
    private readonly X11Atoms atoms;
    private readonly bool ownPlace, maximisedCovers;
    private readonly bool hasScreenSaver, hasDpms;
    private readonly HashSet<nuint> followed = [];
    private readonly List<CoverRule.Window> windows = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private bool windowsDirty = true;
    private long windowsReadAt = long.MinValue / 2, saverReadAt = long.MinValue / 2;
    private string? coveredBy;
    private bool obscured, blanked;

    /// <param name="display">The connection the owner reads events from.</param>
    /// <param name="atoms">Its atoms.</param>
    /// <param name="ownPlace">
    /// True for a window among others (the previewer's): only windows stacked above it count, over its own place on the
    /// screen, and it is unseen while unmapped. False for the background (the desktop host's): every other client
    /// counts, over <see cref="Area"/>.
    /// </param>
    /// <param name="maximisedCovers">Whether a maximised window hides it (the desktop host's <c>--pause-under-maximised</c>).</param>
    public X11CoverWatch(nint display, X11Atoms atoms, bool ownPlace, bool maximisedCovers)
    {
        this.display = display;
        this.atoms = atoms;
        this.ownPlace = ownPlace;
        this.maximisedCovers = maximisedCovers;
        root = XDefaultRootWindow(display);
        lock (HandlerLock)
        {
            Watched.Add(display);
            if (!handlerSet)
            {
                previousHandler = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnError);
                handlerSet = true;
            }
        }
        hasScreenSaver = Try(() => XScreenSaverQueryExtension(display, out _, out _) != 0);
        hasDpms = Try(() => DPMSQueryExtension(display, out _, out _) != 0 && DPMSCapable(display) != 0);
    }

    /// <summary>The window watched; 0 until it is known.</summary>
    public nuint Window { get; set; }

    /// <summary>The part of the screen the background shows (its monitor); the previewer's window uses its own place.</summary>
    public PixelRect Area { get; set; }

    /// <summary>Takes one event read on the connection.</summary>
    public void Take(in XEvent e)
    {
        switch (e.Type)
        {
            case PropertyNotify when e.Window == root:
                nuint atom = e.PropertyAtom;
                if (atom == atoms.ClientListStacking || atom == atoms.ClientList || atom == atoms.CurrentDesktop || atom == atoms.ActiveWindow)
                    windowsDirty = true;
                break;
            case PropertyNotify:
                if (e.PropertyAtom == atoms.State || e.PropertyAtom == atoms.Desktop) windowsDirty = true;
                break;
            case VisibilityNotify when e.Window == Window:
                obscured = e.VisibilityState == VisibilityFullyObscured;
                break;
            default:
                // A window mapped, unmapped, moved or gone (ours too: its place is what the others may cover).
                windowsDirty = true;
                break;
        }
    }

    /// <summary>Why the window cannot be seen right now, or null when it can; reads what changed since the last call.</summary>
    public string? Hidden()
    {
        long now = clock.ElapsedMilliseconds;
        if (windowsDirty || now - windowsReadAt >= WindowsIntervalMs) ReadWindows(now);
        if (now - saverReadAt >= SaverIntervalMs) ReadSaver(now);
        return blanked ? Blanked : coveredBy ?? (obscured ? Obscured : null);
    }

    /// <summary>Stops ignoring the connection's errors; call before it is closed.</summary>
    public void Forget()
    {
        lock (HandlerLock) Watched.Remove(display);
    }

    // The client windows seen on the current workspace (above the window, for one among others), their places and
    // states; each is followed from now on.
    private void ReadWindows(long now)
    {
        windowsDirty = false;
        windowsReadAt = now;
        windows.Clear();
        var list = X11Properties.ReadWindowList(display, root, atoms.ClientListStacking);
        if (list.Length == 0) list = X11Properties.ReadWindowList(display, root, atoms.ClientList);
        var area = Area;
        int first = 0;
        if (ownPlace)
        {
            int screen = XDefaultScreen(display);
            var onScreen = new PixelRect(0, 0, XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            if (Window == 0 || !X11Properties.TryBounds(display, Window, root, out var bounds, out bool viewable) || !viewable || bounds.Intersect(onScreen).Area == 0)
            {
                coveredBy = NotMapped;
                return;
            }
            area = bounds.Intersect(onScreen);
            // Bottom to top: only what lies above the window can cover it (all of them without a window manager's order).
            int at = Array.IndexOf(list, Window);
            if (at >= 0) first = at + 1;
        }
        X11Properties.TryCardinal(display, root, atoms.CurrentDesktop, out uint currentDesktop);
        for (int i = first; i < list.Length; i++)
        {
            var client = list[i];
            if (client == Window) continue;
            if (followed.Add(client)) XSelectInput(display, client, PropertyChangeMask | StructureNotifyMask);
            if (XGetWindowAttributes(display, client, out var attributes) == 0 || attributes.map_state != IsViewable) continue;
            var types = X11Properties.ReadAtoms(display, client, atoms.WindowType);
            // Another background (a second monitor's, a file manager's desktop) hides nothing of this one.
            if (Array.IndexOf(types, atoms.TypeDesktop) >= 0) continue;
            if (X11Properties.TryCardinal(display, client, atoms.Desktop, out uint desktop) && desktop != 0xFFFFFFFF && desktop != currentDesktop) continue;
            var states = X11Properties.ReadAtoms(display, client, atoms.State);
            if (Array.IndexOf(states, atoms.StateHidden) >= 0) continue;
            if (XTranslateCoordinates(display, client, root, 0, 0, out int x, out int y, out _) == 0) continue;
            bool maximised = Array.IndexOf(states, atoms.StateMaximisedHorizontally) >= 0 && Array.IndexOf(states, atoms.StateMaximisedVertically) >= 0;
            windows.Add(new CoverRule.Window(new PixelRect(x, y, attributes.width, attributes.height), maximised));
        }
        // Those below are followed too: raised over the window, they change the stacking list (an event on the root).
        for (int i = 0; i < first; i++)
            if (list[i] != Window && followed.Add(list[i])) XSelectInput(display, list[i], PropertyChangeMask | StructureNotifyMask);
        followed.IntersectWith(list);
        coveredBy = CoverRule.Covering(area, windows, maximisedCovers);
    }

    private void ReadSaver(long now)
    {
        saverReadAt = now;
        bool saver = false, off = false;
        if (hasScreenSaver)
        {
            XScreenSaverInfo info;
            saver = XScreenSaverQueryInfo(display, root, &info) != 0 && info.state == ScreenSaverOn;
        }
        if (hasDpms) off = DPMSInfo(display, out ushort level, out byte enabled) != 0 && enabled != 0 && level != 0;
        blanked = saver || off;
    }

    private static bool Try(Func<bool> query)
    {
        try { return query(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint errorDisplay, nint errorEvent)
    {
        lock (HandlerLock)
            if (Watched.Contains(errorDisplay)) return 0;
        return previousHandler != 0 ? ((delegate* unmanaged[Cdecl]<nint, nint, int>)previousHandler)(errorDisplay, errorEvent) : 0;
    }
}
