using static Tarn.Desktop.Xlib;

namespace Tarn.Desktop;

/// <summary>Reading the window properties of the window-manager conventions: format-32 lists of cardinals, atoms and windows.</summary>
internal static unsafe class X11Properties
{
    /// <summary>A window's cardinal property; false when it is missing or of another type.</summary>
    public static bool TryCardinal(nint display, nuint window, nuint property, out uint value)
    {
        var longs = ReadLongs(display, window, property, XA_CARDINAL, 1);
        value = longs.Length > 0 ? (uint)longs[0] : 0;
        return longs.Length > 0;
    }

    /// <summary>A window's list of atoms (a state, a type), at most 64.</summary>
    public static nuint[] ReadAtoms(nint display, nuint window, nuint property) => ReadLongs(display, window, property, XA_ATOM, 64);

    /// <summary>A list of windows on the root window (the clients, in stacking order or as mapped), at most 4096.</summary>
    public static nuint[] ReadWindowList(nint display, nuint root, nuint property) => ReadLongs(display, root, property, XA_WINDOW, 4096);

    /// <summary>A format-32 property's items (each a C long), at most max of them; none when it is missing or of another type.</summary>
    public static nuint[] ReadLongs(nint display, nuint window, nuint property, nuint type, int max)
    {
        if (XGetWindowProperty(display, window, property, 0, max, False, type, out nuint actual, out int format, out nuint items, out _, out nint data) != 0)
            return [];
        try
        {
            if (data == 0 || actual != type || format != 32 || items == 0) return [];
            return new ReadOnlySpan<nuint>((void*)data, (int)Math.Min(items, (nuint)max)).ToArray();
        }
        finally
        {
            if (data != 0) XFree(data);
        }
    }

    /// <summary>A window's place on the screen (its top-left corner in root coordinates) and size; false when it is gone.</summary>
    public static bool TryBounds(nint display, nuint window, nuint root, out PixelRect bounds, out bool viewable)
    {
        bounds = default;
        viewable = false;
        if (XGetWindowAttributes(display, window, out var a) == 0 || XTranslateCoordinates(display, window, root, 0, 0, out int x, out int y, out _) == 0)
            return false;
        bounds = new PixelRect(x, y, a.width, a.height);
        viewable = a.map_state == IsViewable;
        return true;
    }
}
