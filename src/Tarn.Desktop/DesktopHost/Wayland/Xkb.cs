/*
 * Binds the native calls in the order a keyboard needs them: a context, a keymap compiled in it
 * from the compositor's text, then a state made from that keymap. Modifier changes go into the
 * state, and the key lookups read it. The handles are raw and reference counted, so each one
 * created needs its matching unref.
 */
using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// The libxkbcommon calls (libxkbcommon.so.0) that turn a Wayland keyboard's key codes into key symbols and text by
/// the keymap the compositor sends.
/// </summary>
internal static unsafe partial class Xkb
{
    private const string Library = "libxkbcommon.so.0";

    public const int KeymapFormatTextV1 = 1;

    // Key symbols the text fields act on.
    public const uint BackSpace = 0xff08, Return = 0xff0d, Escape = 0xff1b, Delete = 0xffff, Home = 0xff50, Left = 0xff51,
        Right = 0xff53, End = 0xff57, KeypadEnter = 0xff8d;

    [LibraryImport(Library)]
    public static partial nint xkb_context_new(int flags);

    [LibraryImport(Library)]
    public static partial void xkb_context_unref(nint context);

    /// <summary>
    /// The text must end in a NUL byte; the result is 0 when it does not compile.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nint xkb_keymap_new_from_string(nint context, byte* text, int format, int flags);

    [LibraryImport(Library)]
    public static partial void xkb_keymap_unref(nint keymap);

    [LibraryImport(Library)]
    public static partial int xkb_keymap_key_repeats(nint keymap, uint key);

    [LibraryImport(Library)]
    public static partial nint xkb_state_new(nint keymap);

    [LibraryImport(Library)]
    public static partial void xkb_state_unref(nint state);

    /// <summary>
    /// Takes the masks and layout as the compositor sends them, so the state need not follow single
    /// key presses.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int xkb_state_update_mask(nint state, uint depressed, uint latched, uint locked, uint depressedLayout, uint latchedLayout, uint lockedLayout);

    /// <summary>
    /// Keys are XKB codes, 8 above the evdev codes Wayland sends: evdev 30 is looked up as 38.
    /// </summary>
    [LibraryImport(Library)]
    public static partial uint xkb_state_key_get_one_sym(nint state, uint key);

    [LibraryImport(Library)]
    public static partial uint xkb_state_key_get_utf32(nint state, uint key);
}
