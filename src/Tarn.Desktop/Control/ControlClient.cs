using System.Net.Sockets;

namespace Tarn.Desktop;

/// <summary>
/// Sends one request to the running desktop and reads its answer: the commands <c>tarn set</c>, <c>pause</c>,
/// <c>resume</c>, <c>next</c> and <c>status</c>. The control folder must pass the same checks as the host's (so a
/// folder someone else made cannot pose as the desktop's), and the process at the other end must run as this user.
/// </summary>
public static class ControlClient
{
    /// <summary>What a command says when no desktop serves the socket.</summary>
    public const string NoDesktop = "no Tarn desktop is running";

    /// <summary>Sends a request to the desktop of this user's control folder; see <see cref="Send(string, uint, ControlRequest, TimeSpan)"/>.</summary>
    public static ControlAnswer Send(ControlRequest request, TimeSpan timeout) => Send(ControlSocket.Folder(), UnixCalls.User, request, timeout);

    /// <summary>
    /// Sends a request and waits for the answer at most the time given. Throws <see cref="ControlSocketException"/>
    /// (with <see cref="ControlSocketException.NoDesktop"/> when none is running) when there is no answer to give.
    /// </summary>
    public static ControlAnswer Send(string folder, uint user, ControlRequest request, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (OperatingSystem.IsWindows()) throw new ControlSocketException(ControlSocket.NotHere);
        if (ControlSocket.FolderProblem(folder, user, out bool exists) is { } problem)
            throw new ControlSocketException($"the control folder '{folder}' is not safe to use, so it was not asked: {problem}");
        string path = ControlSocket.SocketPath(folder);
        if (!exists || UnixCalls.Status(path) is not { } status)
            throw new ControlSocketException($"{NoDesktop} (there is no control socket {path})") { NoDesktop = true };
        if ((status.Mode & UnixCalls.TypeMask) != UnixCalls.SocketType)
            throw new ControlSocketException($"{path} is not a socket, so it was not asked");
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            socket.ConnectAsync(new UnixDomainSocketEndPoint(path), deadline.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionRefused or SocketError.AddressNotAvailable)
        {
            throw new ControlSocketException($"{NoDesktop} (nothing serves the control socket {path}: a desktop that ended left it)", ex) { NoDesktop = true };
        }
        catch (OperationCanceledException ex)
        {
            throw new ControlSocketException($"the desktop did not take the connection within {timeout.TotalSeconds} s", ex);
        }
        var (_, peer, _) = UnixCalls.PeerCredentials(socket);
        if (peer != user) throw new ControlSocketException($"the control socket {path} is served by user {peer}, not by this user ({user}), so it was not asked");
        try
        {
            socket.SendAsync(ControlProtocol.WriteRequest(request), SocketFlags.None, deadline.Token).AsTask().GetAwaiter().GetResult();
            return ControlProtocol.ReadAnswer(ReadLine(socket, deadline.Token));
        }
        catch (OperationCanceledException ex)
        {
            throw new ControlSocketException($"the desktop did not answer within {timeout.TotalSeconds} s", ex);
        }
        catch (SocketException ex)
        {
            // A desktop that refuses the peer closes the connection before it has read the request.
            throw new ControlSocketException($"the desktop closed the connection without an answer ({ex.Message})", ex);
        }
    }

    private static byte[] ReadLine(Socket socket, CancellationToken deadline)
    {
        var buffer = new byte[4096];
        int filled = 0;
        while (true)
        {
            int end = Array.IndexOf(buffer, (byte)'\n', 0, filled);
            if (end >= 0) return buffer[..end];
            if (filled == buffer.Length)
            {
                if (buffer.Length >= ControlProtocol.MaxAnswerBytes) throw new ControlSocketException($"the desktop's answer is longer than {ControlProtocol.MaxAnswerBytes} bytes");
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, ControlProtocol.MaxAnswerBytes));
            }
            int read = socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, deadline).AsTask().GetAwaiter().GetResult();
            if (read == 0) throw new ControlSocketException("the desktop closed the connection without an answer");
            filled += read;
        }
    }
}
