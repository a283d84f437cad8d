using System.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace Tarn.Desktop;

/// <summary>
/// The seat's keyboard (<c>wl_keyboard</c>) for the settings window's text fields: the keys pressed (as key symbols)
/// and the text typed, in order, through the compositor's keymap (libxkbcommon), a held key repeating at the rate the
/// compositor gives. Without libxkbcommon no key is read, and <see cref="Unavailable"/> says why.
/// </summary>
internal sealed unsafe class WaylandKeyboard() : WaylandObject(Table)
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("wl_keyboard");
    private static readonly uint ReleaseOpcode = Table.Request("release");
    private static readonly uint KeymapEvent = Table.Event("keymap");
    private static readonly uint LeaveEvent = Table.Event("leave");
    private static readonly uint KeyEvent = Table.Event("key");
    private static readonly uint ModifiersEvent = Table.Event("modifiers");
    private static readonly uint RepeatInfoEvent = Table.Event("repeat_info");

    // A keymap larger than this is not read: real ones are well under 100 kB.
    private const uint MostKeymapBytes = 4 << 20;
    // Keys waiting to be taken; beyond it the oldest go.
    private const int MostPending = 64;

    private readonly Queue<(uint Symbol, uint Text)> pending = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private nint context, keymap, state;
    private uint heldKey;
    private double nextRepeat;
    private double repeatDelay = 0.6, repeatInterval = 1.0 / 25;

    /// <summary>Why keys cannot be read here (no libxkbcommon, an unreadable keymap), or null.</summary>
    public string? Unavailable { get; private set; }

    /// <summary>The next key pressed (or repeated) since the last call: its symbol and its text (0 for none).</summary>
    public bool TryTake(out uint symbol, out uint text)
    {
        Repeat();
        bool any = pending.TryDequeue(out var key);
        (symbol, text) = key;
        return any;
    }

    /// <summary>Lets go of the keyboard (the seat lost it); the keys read so far stay to be taken, and it may be attached again.</summary>
    public void Release()
    {
        if (Version >= 3) SendDestructor(ReleaseOpcode);
        else Destroy();
        FreeKeymap();
        heldKey = 0;
    }

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        if (opcode == KeymapEvent) ReadKeymap(args.Uint(0), args.Int(1), args.Uint(2));
        else if (opcode == LeaveEvent) heldKey = 0;
        else if (opcode == ModifiersEvent)
        {
            if (state != 0) _ = Xkb.xkb_state_update_mask(state, args.Uint(1), args.Uint(2), args.Uint(3), 0, 0, args.Uint(4));
        }
        else if (opcode == RepeatInfoEvent)
        {
            int rate = args.Int(0), delay = args.Int(1);
            repeatInterval = rate > 0 ? 1.0 / rate : double.PositiveInfinity;
            repeatDelay = Math.Max(0, delay) / 1000.0;
        }
        else if (opcode == KeyEvent && state != 0)
        {
            // Linux's key codes are 8 below X's, which the keymap speaks.
            uint key = args.Uint(2) + 8;
            if (args.Uint(3) == 1)
            {
                Push(key);
                heldKey = Xkb.xkb_keymap_key_repeats(keymap, key) != 0 ? key : 0;
                nextRepeat = clock.Elapsed.TotalSeconds + repeatDelay;
            }
            else if (key == heldKey) heldKey = 0;
        }
    }

    private void Push(uint key)
    {
        if (pending.Count == MostPending) pending.Dequeue();
        pending.Enqueue((Xkb.xkb_state_key_get_one_sym(state, key), Xkb.xkb_state_key_get_utf32(state, key)));
    }

    private void Repeat()
    {
        if (heldKey == 0 || state == 0 || !double.IsFinite(repeatInterval)) return;
        double now = clock.Elapsed.TotalSeconds;
        for (int n = 0; now >= nextRepeat && n < 8; n++)
        {
            Push(heldKey);
            nextRepeat += repeatInterval;
        }
        if (now >= nextRepeat) nextRepeat = now + repeatInterval;
    }

    private void ReadKeymap(uint format, int fd, uint size)
    {
        // The descriptor is ours to close, whatever becomes of the keymap.
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (format != Xkb.KeymapFormatTextV1 || size == 0 || size > MostKeymapBytes) return;
        var text = new byte[size + 1];
        int read = RandomAccess.Read(handle, text.AsSpan(0, (int)size), 0);
        text[Math.Min(read, (int)size)] = 0;
        try
        {
            if (context == 0) context = Xkb.xkb_context_new(0);
            FreeKeymap();
            fixed (byte* t = text) keymap = Xkb.xkb_keymap_new_from_string(context, t, Xkb.KeymapFormatTextV1, 0);
            if (keymap == 0)
            {
                Unavailable = "the compositor's keymap could not be read";
                return;
            }
            state = Xkb.xkb_state_new(keymap);
            Unavailable = null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Unavailable = "libxkbcommon.so.0 is missing (Debian: libxkbcommon0), so no key is read";
        }
    }

    private void FreeKeymap()
    {
        if (state != 0) Xkb.xkb_state_unref(state);
        if (keymap != 0) Xkb.xkb_keymap_unref(keymap);
        state = keymap = 0;
    }
}
