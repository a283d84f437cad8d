using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Tarn.Desktop;

/// <summary>
/// The workspaces of one output through Sway's IPC socket (SWAYSOCK): subscribed to workspace and output events, and
/// asked for the workspaces again after each, on one connection that is read only when it has something. A message is
/// "i3-ipc", its length and type (32-bit, the machine's order), then its JSON.
/// </summary>
internal sealed class SwayWorkspaces : IWorkspacePages
{
    private const int GetWorkspaces = 1, Subscribe = 2;
    private const uint EventBit = 0x80000000;
    private const int HeaderBytes = 14;
    // A reply larger than this is not Sway's: the connection is given up.
    private const int MostMessageBytes = 16 << 20;
    private static readonly byte[] Magic = "i3-ipc"u8.ToArray();

    private readonly Socket socket;
    private readonly List<WorkspaceList.Workspace> workspaces = [];
    private byte[] buffer = new byte[4096];
    private int filled;
    private string? output;
    private JsonDocument? last;
    private bool broken;

    private SwayWorkspaces(Socket socket) => this.socket = socket;

    public static bool TryOpen(string path, out SwayWorkspaces? pages, out string why)
    {
        pages = null;
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            var sway = new SwayWorkspaces(socket);
            sway.Send(Subscribe, """["workspace","output"]""");
            sway.Send(GetWorkspaces, "");
            // The first answer before the first frame, so the wallpaper starts on its page.
            socket.ReceiveTimeout = 2000;
            for (int i = 0; i < 4 && sway.last is null && !sway.broken; i++) sway.Receive(blocking: true);
            socket.ReceiveTimeout = 0;
            socket.Blocking = false;
            pages = sway;
            why = "";
            return true;
        }
        catch (Exception ex) when (ex is SocketException or IOException)
        {
            socket.Dispose();
            why = ex.Message;
            return false;
        }
    }

    public void Follow(WaylandOutput on)
    {
        output = on.Name;
        Apply();
    }

    public (int Count, int Current) Read()
    {
        if (!broken && socket.Available > 0) Receive(blocking: false);
        return WorkspaceList.Pages(workspaces);
    }

    public bool EventsWaiting(out int descriptor)
    {
        descriptor = broken ? -1 : (int)socket.Handle;
        return !broken && socket.Available > 0;
    }

    public void Dispose()
    {
        last?.Dispose();
        socket.Dispose();
    }

    private void Send(int type, string payload)
    {
        var body = Encoding.UTF8.GetBytes(payload);
        var message = new byte[HeaderBytes + body.Length];
        Magic.CopyTo(message, 0);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(6), body.Length);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(10), type);
        body.CopyTo(message, HeaderBytes);
        socket.Send(message);
    }

    // Reads what the socket holds and takes every whole message in it.
    private void Receive(bool blocking)
    {
        try
        {
            do
            {
                if (filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                int n = socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                if (n == 0)
                {
                    broken = true;
                    return;
                }
                filled += n;
                TakeMessages();
            } while (!blocking && socket.Available > 0);
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.WouldBlock)
        {
            // Nothing more for now.
        }
        catch (SocketException)
        {
            broken = true;
        }
    }

    private void TakeMessages()
    {
        int at = 0;
        while (filled - at >= HeaderBytes)
        {
            var header = buffer.AsSpan(at, HeaderBytes);
            int length = BinaryPrimitives.ReadInt32LittleEndian(header[6..]);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(header[10..]);
            if (!header[..6].SequenceEqual(Magic) || length < 0 || length > MostMessageBytes)
            {
                broken = true;
                return;
            }
            if (filled - at - HeaderBytes < length)
            {
                if (HeaderBytes + length > buffer.Length) Array.Resize(ref buffer, HeaderBytes + length);
                break;
            }
            var body = buffer.AsMemory(at + HeaderBytes, length);
            at += HeaderBytes + length;
            // A workspace or output changed: ask for the list again.
            if ((type & EventBit) != 0) Send(GetWorkspaces, "");
            else if (type == GetWorkspaces) Take(body);
        }
        Buffer.BlockCopy(buffer, at, buffer, 0, filled - at);
        filled -= at;
    }

    private void Take(ReadOnlyMemory<byte> json)
    {
        try
        {
            var document = JsonDocument.Parse(json.ToArray());
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                document.Dispose();
                return;
            }
            last?.Dispose();
            last = document;
            Apply();
        }
        catch (JsonException)
        {
            // Not a list of workspaces: the pages stay as they were.
        }
    }

    // The workspaces of the followed output from the last list.
    private void Apply()
    {
        if (last is null || output is null) return;
        workspaces.Clear();
        foreach (var w in last.RootElement.EnumerateArray())
        {
            if (w.ValueKind != JsonValueKind.Object || !w.TryGetProperty("output", out var o) || o.ValueKind != JsonValueKind.String || o.GetString() != output) continue;
            int? num = w.TryGetProperty("num", out var n) && n.TryGetInt32(out int number) && number >= 0 ? number : null;
            string name = w.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString() ?? "" : "";
            bool visible = w.TryGetProperty("visible", out var v) && v.ValueKind == JsonValueKind.True;
            workspaces.Add(new WorkspaceList.Workspace(num, name, visible));
        }
    }
}
