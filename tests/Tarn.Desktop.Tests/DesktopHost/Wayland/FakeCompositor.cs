/*
 * Listens on a Unix socket and plays just enough of a Wayland server for a client to list the
 * globals and finish a roundtrip. The constructor starts a thread that accepts clients, and each
 * client gets a thread of its own that cuts the byte stream into messages and answers two requests
 * to the display object. The threads share only the fixed list of globals and the stop token.
 * Binding an advertised global gets no reply.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>
/// A Wayland compositor that offers a few globals and nothing else, for a client that must find what it lacks: it
/// speaks the wire protocol's first steps only (the registry and its globals, and the roundtrip's callback) to every
/// client that connects, until disposed.
/// </summary>
internal sealed class FakeCompositor : IDisposable
{
    private const uint Display = 1;
    /// <summary>
    /// Requests and events are numbered separately, so the same number can mean one thing from the
    /// client and another to it.
    /// </summary>
    private const ushort GetRegistry = 1, Sync = 0;
    private const ushort GlobalEvent = 0, DoneEvent = 0, DeleteIdEvent = 1;

    private readonly Socket listener;
    private readonly (string Interface, uint Version)[] globals;
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;

    public FakeCompositor(string socket, params (string Interface, uint Version)[] globals)
    {
        Socket = socket;
        this.globals = globals;
        listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(socket));
        // Listening begins before the constructor returns, so a client may connect right away,
        // even before the thread reaches Accept.
        listener.Listen(4);
        thread = new Thread(Serve) { IsBackground = true, Name = "fake compositor" };
        thread.Start();
    }

    /// <summary>Its socket, as WAYLAND_DISPLAY takes it.</summary>
    public string Socket { get; }

    public void Dispose()
    {
        // The token is set first, then closing the listener makes a blocked Accept throw, which
        // ends Serve and lets Join return.
        stop.Cancel();
        listener.Dispose();
        thread.Join(2000);
        File.Delete(Socket);
    }

    private void Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = listener.Accept();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                return;
            }
            var talk = new Thread(() => Talk(client)) { IsBackground = true };
            talk.Start();
        }
    }

    // Reads requests and answers get_registry with the globals and sync with its callback's done; ignores the rest.
    private void Talk(Socket client)
    {
        using var _ = client;
        var buffer = new byte[65536];
        int filled = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // A stream keeps no message borders, so new bytes go after the unfinished rest of
                // the last read.
                int n = client.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                if (n == 0) return;
                filled += n;
                int at = 0;
                while (filled - at >= 8)
                {
                    uint id = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(at));
                    uint word = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(at + 4));
                    // The upper half of the word is the size with the 8-byte header included, the
                    // lower half the opcode: 0x000C0001 is a 12-byte get_registry.
                    int size = (int)(word >> 16);
                    ushort opcode = (ushort)(word & 0xFFFF);
                    // An incomplete message waits for the next read; a size below the header's is
                    // not stepped over, as a zero would loop here forever.
                    if (size < 8 || filled - at < size) break;
                    // Both requests carry one argument, the id of the new object, which takes the
                    // size to 12.
                    if (id == Display && size >= 12)
                    {
                        uint newId = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(at + 8));
                        if (opcode == GetRegistry)
                            for (int g = 0; g < globals.Length; g++) client.Send(Global(newId, (uint)g + 1, globals[g].Interface, globals[g].Version));
                        else if (opcode == Sync)
                        {
                            client.Send(Message(newId, DoneEvent, [.. Word(1)]));
                            // Tells the client that the callback's id is free for reuse.
                            client.Send(Message(Display, DeleteIdEvent, [.. Word(newId)]));
                        }
                    }
                    at += size;
                }
                // Moves the unfinished tail to the front; BlockCopy allows the ranges to overlap.
                Buffer.BlockCopy(buffer, at, buffer, 0, filled - at);
                filled -= at;
            }
        }
        catch (SocketException)
        {
            // The client went away.
        }
    }

    private static byte[] Global(uint registry, uint name, string iface, uint version)
    {
        var text = Encoding.UTF8.GetBytes(iface + "\0");
        // Strings are padded to a multiple of four, but the length sent counts only the text and
        // its NUL: "wl_shm" has length 7 and fills 8 bytes, making the whole message 28.
        int padded = (text.Length + 3) & ~3;
        var args = new List<byte>();
        args.AddRange(Word(name));
        args.AddRange(Word((uint)text.Length));
        args.AddRange(text);
        args.AddRange(new byte[padded - text.Length]);
        args.AddRange(Word(version));
        return Message(registry, GlobalEvent, [.. args]);
    }

    private static byte[] Message(uint id, ushort opcode, byte[] args)
    {
        var m = new byte[8 + args.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(m, id);
        BinaryPrimitives.WriteUInt32LittleEndian(m.AsSpan(4), (uint)(m.Length << 16) | opcode);
        args.CopyTo(m, 8);
        return m;
    }

    private static byte[] Word(uint value)
    {
        var w = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(w, value);
        return w;
    }
}
