using System.Runtime.InteropServices;

namespace Tarn.Desktop.Tests;

/// <summary>
/// The test display's screen shown as two monitors side by side, left and right halves (RandR 1.5 monitors, which
/// Xvfb keeps for as long as the server runs or until they are deleted); disposing gives the one monitor back.
/// </summary>
internal sealed unsafe partial class SplitMonitors : IDisposable
{
    private const string Xrandr = "libXrandr.so.2";

    private readonly nint display;
    private readonly nuint root;
    private readonly nuint[] names = new nuint[2];

    public SplitMonitors(string displayName)
    {
        display = Xlib.XOpenDisplay(displayName);
        if (display == 0) throw new InvalidOperationException($"The display {displayName} cannot be opened.");
        root = Xlib.XDefaultRootWindow(display);
        // The screen's output goes to the left monitor, so RandR drops the automatic monitor that covered the whole screen.
        var before = Xlib.XRRGetMonitors(display, root, Xlib.True, out int count);
        nuint output = count > 0 && before[0].noutput > 0 ? *(nuint*)before[0].outputs : 0;
        Xlib.XRRFreeMonitors(before);
        int half = DesktopDisplay.Width / 2;
        for (int i = 0; i < 2; i++)
        {
            var monitor = XRRAllocateMonitor(display, i == 0 && output != 0 ? 1 : 0);
            names[i] = Xlib.XInternAtom(display, "TARN-TEST-" + i, Xlib.False);
            monitor->name = names[i];
            monitor->primary = i == 0 ? 1 : 0;
            monitor->x = i * half;
            monitor->width = half;
            monitor->height = DesktopDisplay.Height;
            monitor->mwidth = 85;
            monitor->mheight = 127;
            if (i == 0 && output != 0) *(nuint*)monitor->outputs = output;
            XRRSetMonitor(display, root, monitor);
            Xlib.XFree((nint)monitor);
        }
        Xlib.XSync(display, Xlib.False);
    }

    public void Dispose()
    {
        foreach (var name in names) XRRDeleteMonitor(display, root, name);
        Xlib.XSync(display, Xlib.False);
        Xlib.XCloseDisplay(display);
    }

    [LibraryImport(Xrandr)]
    private static partial Xlib.XRRMonitorInfo* XRRAllocateMonitor(nint display, int outputs);

    [LibraryImport(Xrandr)]
    private static partial void XRRSetMonitor(nint display, nuint window, Xlib.XRRMonitorInfo* monitor);

    [LibraryImport(Xrandr)]
    private static partial void XRRDeleteMonitor(nint display, nuint window, nuint name);
}
