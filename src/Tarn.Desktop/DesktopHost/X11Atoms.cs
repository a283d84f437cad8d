/*
 * Turns window-manager property names into the numeric atoms that X requests and events carry. The
 * constructor interns them all on one display, and callers such as X11CoverWatch then compare
 * plain numbers with a property event's atom or a window's state list. NameOf goes the other way
 * and asks the server at each call, so the display must still be open then.
 */
using System.Runtime.InteropServices;
using static Tarn.Desktop.Xlib;

namespace Tarn.Desktop;

/// <summary>The atoms of the window-manager conventions the X11 code reads and sets, interned once per connection.</summary>
internal sealed class X11Atoms
{
    private readonly nint display;

    public X11Atoms(nint display)
    {
        // Set before the first Intern, which reads this field.
        this.display = display;
        WindowType = Intern("_NET_WM_WINDOW_TYPE");
        TypeDesktop = Intern("_NET_WM_WINDOW_TYPE_DESKTOP");
        State = Intern("_NET_WM_STATE");
        StateBelow = Intern("_NET_WM_STATE_BELOW");
        StateSticky = Intern("_NET_WM_STATE_STICKY");
        StateSkipTaskbar = Intern("_NET_WM_STATE_SKIP_TASKBAR");
        StateSkipPager = Intern("_NET_WM_STATE_SKIP_PAGER");
        StateHidden = Intern("_NET_WM_STATE_HIDDEN");
        StateMaximisedHorizontally = Intern("_NET_WM_STATE_MAXIMIZED_HORZ");
        StateMaximisedVertically = Intern("_NET_WM_STATE_MAXIMIZED_VERT");
        Desktop = Intern("_NET_WM_DESKTOP");
        Pid = Intern("_NET_WM_PID");
        NumberOfDesktops = Intern("_NET_NUMBER_OF_DESKTOPS");
        CurrentDesktop = Intern("_NET_CURRENT_DESKTOP");
        ClientList = Intern("_NET_CLIENT_LIST");
        ClientListStacking = Intern("_NET_CLIENT_LIST_STACKING");
        ActiveWindow = Intern("_NET_ACTIVE_WINDOW");
    }

    public nuint WindowType { get; }
    public nuint TypeDesktop { get; }
    public nuint State { get; }
    public nuint StateBelow { get; }
    public nuint StateSticky { get; }
    public nuint StateSkipTaskbar { get; }
    public nuint StateSkipPager { get; }
    public nuint StateHidden { get; }
    public nuint StateMaximisedHorizontally { get; }
    public nuint StateMaximisedVertically { get; }
    public nuint Desktop { get; }
    public nuint Pid { get; }
    public nuint NumberOfDesktops { get; }
    public nuint CurrentDesktop { get; }
    public nuint ClientList { get; }
    public nuint ClientListStacking { get; }
    public nuint ActiveWindow { get; }

    /// <summary>
    /// Gives null when Xlib returns no name. An atom the server does not know also raises an X
    /// error, which goes to the process's error handler.
    /// </summary>
    public string? NameOf(nuint atom)
    {
        nint name = XGetAtomName(display, atom);
        if (name == 0) return null;
        // The managed string is a copy, so Xlib's buffer can be freed at once, even if the
        // conversion throws.
        try { return Marshal.PtrToStringUTF8(name); }
        finally { XFree(name); }
    }

    /// <summary>
    /// False for only-if-exists makes the server create a missing atom. A name no window manager
    /// has used yet thus still gets its lasting number, and a property set later under that name
    /// matches it.
    /// </summary>
    private nuint Intern(string name) => XInternAtom(display, name, False);
}
