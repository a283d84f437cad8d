using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

namespace Tarn.Desktop;

/// <summary>
/// Serves the control socket of a running desktop host (<see cref="ControlSocket"/>, <see cref="ControlProtocol"/>).
/// Connections are taken on the thread pool: the peer's user is read from the socket (SO_PEERCRED) and must be this
/// process's, else the connection is closed unanswered; each line is read within <see cref="LineTimeout"/> and at most
/// <see cref="ControlProtocol.MaxRequestBytes"/> long, and one that cannot be read gets an error answer and ends its
/// connection, the server going on. A request that reads waits in a queue, which the host drains on its own thread
/// between frames (<see cref="Drain"/>, calling its <see cref="IDesktopControl"/>); the answer goes back when the host's
/// answer is ready. At most <see cref="MaxConnections"/> connections are served at once. The queue's eventfd
/// (<see cref="EventsWaiting"/>) wakes a host that sleeps while no frame runs.
/// </summary>
public sealed class ControlServer : IEventSource, IDisposable
{
    /// <summary>The most connections served at once; one more is answered that the desktop is busy, and closed.</summary>
    public const int MaxConnections = 16;

    /// <summary>How long a connection may take to send a whole line, or wait idle before its next one.</summary>
    public static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(10);

    private readonly Socket listener;
    private readonly FileStream heldLock;
    private readonly uint user;
    private readonly WallpaperLibrary? library;
    private readonly Action<string> log;
    private readonly ConcurrentQueue<Pending> queue = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly int wake;
    private readonly Task accepting;
    private int connections;
    private int disposed;

    private ControlServer(string folder, Socket listener, FileStream heldLock, uint user, WallpaperLibrary? library, Action<string> log)
    {
        Folder = folder;
        this.listener = listener;
        this.heldLock = heldLock;
        this.user = user;
        this.library = library;
        this.log = log;
        wake = UnixCalls.NewEvent();
        accepting = Task.Run(AcceptAsync);
    }

    /// <summary>The control folder it serves in.</summary>
    public string Folder { get; }

    /// <summary>The socket's path.</summary>
    public string SocketPath => ControlSocket.SocketPath(Folder);

    /// <summary>
    /// Starts serving in the user's control folder (<see cref="ControlSocket.Folder()"/>), set requests' ids found in the
    /// user's library; <paramref name="log"/> hears of refused connections. Throws <see cref="ControlSocketException"/>
    /// with the reason when the folder is not safe, or another desktop holds the socket.
    /// </summary>
    public static ControlServer Start(Action<string>? log = null) =>
        Start(ControlSocket.Folder(), UnixCalls.User, WallpaperLibrary.ForUser(), log);

    /// <summary>
    /// Starts serving in a control folder owned by a user (this process's, save in tests of the checks), to peers of
    /// that user, or of <paramref name="peer"/> where a test stands for another user.
    /// </summary>
    internal static ControlServer Start(string folder, uint user, WallpaperLibrary? library, Action<string>? log, uint? peer = null)
    {
        if (OperatingSystem.IsWindows()) throw new ControlSocketException(ControlSocket.NotHere);
        ControlSocket.PrepareFolder(folder, user);
        FileStream held;
        string lockPath = Path.Combine(folder, ControlSocket.LockName);
        try
        {
            // On Linux and macOS .NET takes an advisory lock (flock) on a file opened for this process alone.
            held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex)
        {
            throw new ControlSocketException($"another Tarn desktop is running and serves the control socket {ControlSocket.SocketPath(folder)} (it holds {lockPath})", ex);
        }
        try
        {
            string path = ControlSocket.SocketPath(folder);
            // The lock is ours, so a socket there is a dead host's; anything else in its place is left alone.
            if (UnixCalls.Status(path) is { } status)
            {
                uint type = status.Mode & UnixCalls.TypeMask;
                if (type == UnixCalls.LinkType) throw new ControlSocketException($"the control socket's place {path} holds a link, which is never followed; remove it");
                if (type != UnixCalls.SocketType) throw new ControlSocketException($"the control socket's place {path} holds something that is not a socket; remove it");
                File.Delete(path);
            }
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new UnixDomainSocketEndPoint(path));
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                socket.Listen(MaxConnections);
            }
            catch (SocketException ex)
            {
                socket.Dispose();
                throw new ControlSocketException($"the control socket {path} cannot be served: {ex.Message}", ex);
            }
            return new ControlServer(folder, socket, held, peer ?? user, library, log ?? (_ => { }));
        }
        catch
        {
            held.Dispose();
            throw;
        }
    }

    /// <summary>Whether requests wait to be drained; when none do, the eventfd that becomes readable when one comes (−1 where there is none).</summary>
    public bool EventsWaiting(out int descriptor)
    {
        descriptor = wake;
        return !queue.IsEmpty;
    }

    /// <summary>
    /// Runs every request that waits, in arrival order, on the calling thread (the host's), and starts each answer on
    /// its way; gives how many ran. Never blocks: what the host answers with a task goes back when the task ends. What a
    /// host method throws is answered as a refusal, and the host goes on.
    /// </summary>
    public int Drain(IDesktopControl host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (wake >= 0) UnixCalls.Reset(wake);
        int count = 0;
        while (queue.TryDequeue(out var pending))
        {
            count++;
            Task<ControlAnswer> answer;
            try
            {
                answer = pending.Request.Command switch
                {
                    ControlCommand.Set => host.Set(pending.Set!),
                    ControlCommand.Pause => Task.FromResult(host.Pause()),
                    ControlCommand.Resume => Task.FromResult(host.Resume()),
                    ControlCommand.Next => host.Next(),
                    ControlCommand.Quality => Task.FromResult(host.Quality(pending.Request.Quality, pending.Request.ChosenIn)),
                    _ => Task.FromResult(new ControlAnswer(true, null, host.Status())),
                };
            }
            // Whatever a host method throws, its frames go on; the client is told instead.
            catch (Exception ex)
            {
                answer = Task.FromResult(ControlAnswer.Refused($"the desktop failed to do it: {ex.Message}"));
            }
            pending.Follow(answer);
        }
        return count;
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket connection;
            try
            {
                connection = await listener.AcceptAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (stopping.IsCancellationRequested) return;
                continue;
            }
            if (Interlocked.Increment(ref connections) > MaxConnections)
            {
                _ = Task.Run(async () =>
                {
                    await AnswerAndClose(connection, ControlAnswer.Refused($"the desktop serves {MaxConnections} connections already; try again")).ConfigureAwait(false);
                    Interlocked.Decrement(ref connections);
                });
                continue;
            }
            _ = Task.Run(() => ServeAsync(connection));
        }
    }

    private async Task ServeAsync(Socket connection)
    {
        try
        {
            var (process, peer, _) = UnixCalls.PeerCredentials(connection);
            if (peer != user)
            {
                log($"control socket: refused a connection from process {process} of user {peer}; only this desktop's own user ({user}) is served");
                return;
            }
            var lines = new LineReader(connection, ControlProtocol.MaxRequestBytes);
            while (!stopping.IsCancellationRequested)
            {
                var (line, problem) = await lines.ReadAsync(LineTimeout, stopping.Token).ConfigureAwait(false);
                if (line is null)
                {
                    if (problem is not null) await RefuseAndEnd(connection, problem).ConfigureAwait(false);
                    return;
                }
                if (!ControlProtocol.TryReadRequest(line, out var request, out string error))
                {
                    await RefuseAndEnd(connection, "the request cannot be read: " + error).ConfigureAwait(false);
                    return;
                }
                var answer = Prepare(request, out var pending);
                if (pending is not null)
                {
                    queue.Enqueue(pending);
                    if (wake >= 0) UnixCalls.Signal(wake);
                    answer = await pending.Answer.WaitAsync(stopping.Token).ConfigureAwait(false);
                }
                await Send(connection, answer!).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is SocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The client left, or the desktop is closing.
        }
        finally
        {
            connection.Dispose();
            Interlocked.Decrement(ref connections);
        }
    }

    // What waits for the host, or the answer at once when the request is refused before it (a wallpaper not there).
    private ControlAnswer? Prepare(ControlRequest request, out Pending? pending)
    {
        pending = null;
        SetRequest? set = null;
        if (request.Command == ControlCommand.Set)
        {
            if (!WallpaperLocator.TryResolve(request.Wallpaper!, library, out string folder, out string error))
                return ControlAnswer.Refused(error);
            set = new SetRequest(folder, request.Monitor, request.FadeSeconds);
        }
        pending = new Pending(request, set);
        return null;
    }

    private static async Task Send(Socket connection, ControlAnswer answer)
    {
        byte[] line = ControlProtocol.WriteAnswer(answer);
        await connection.SendAsync(line, SocketFlags.None).ConfigureAwait(false);
    }

    // Answers a line that cannot be read, and ends the connection once the peer has had the answer: what it still
    // sends is read and dropped for a while (at most a few lines' worth), since a socket closed with bytes unread
    // resets the connection and the peer might lose the answer.
    private async Task RefuseAndEnd(Socket connection, string reason)
    {
        await Send(connection, ControlAnswer.Refused(reason)).ConfigureAwait(false);
        connection.Shutdown(SocketShutdown.Send);
        using var linger = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        linger.CancelAfter(TimeSpan.FromSeconds(1));
        var sink = new byte[16 * 1024];
        try
        {
            for (int dropped = 0; dropped < 4 * ControlProtocol.MaxRequestBytes;)
            {
                int read = await connection.ReceiveAsync(sink, SocketFlags.None, linger.Token).ConfigureAwait(false);
                if (read == 0) break;
                dropped += read;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static async Task AnswerAndClose(Socket connection, ControlAnswer answer)
    {
        try
        {
            await Send(connection, answer).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            connection.Dispose();
        }
    }

    /// <summary>Stops serving: the socket is closed and removed, the lock let go; requests that wait are answered that the desktop is closing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stopping.Cancel();
        listener.Dispose();
        try
        {
            accepting.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        while (queue.TryDequeue(out var pending)) pending.Follow(Task.FromResult(ControlAnswer.Refused("the desktop is closing")));
        try
        {
            File.Delete(SocketPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        heldLock.Dispose();
        if (wake >= 0) UnixCalls.CloseDescriptor(wake);
        stopping.Dispose();
    }

    // A request waiting for the host, and the answer its connection waits for.
    private sealed class Pending(ControlRequest request, SetRequest? set)
    {
        private readonly TaskCompletionSource<ControlAnswer> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ControlRequest Request { get; } = request;
        public SetRequest? Set { get; } = set;
        public Task<ControlAnswer> Answer => answer.Task;

        // The host's answer, whenever it ends, goes to the connection; a host task that fails is a refusal.
        public void Follow(Task<ControlAnswer> host)
        {
            if (host.IsCompleted) Take(host);
            else _ = host.ContinueWith(Take, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        private void Take(Task<ControlAnswer> host) =>
            answer.TrySetResult(host.IsCompletedSuccessfully ? host.Result
                : ControlAnswer.Refused(host.Exception?.InnerException?.Message is { } m ? "the desktop failed to do it: " + m : "the desktop gave it up"));
    }

    // Lines of at most a length from a socket, each within a time.
    private sealed class LineReader(Socket socket, int maxBytes)
    {
        private readonly byte[] buffer = new byte[maxBytes];
        private int filled;

        // The next line without its '\n'; null at the end of the connection, with why when it is a fault of the peer's.
        public async Task<(byte[]? Line, string? Problem)> ReadAsync(TimeSpan within, CancellationToken stop)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(within);
            while (true)
            {
                int end = Array.IndexOf(buffer, (byte)'\n', 0, filled);
                if (end >= 0)
                {
                    var line = buffer.AsSpan(0, end).ToArray();
                    Array.Copy(buffer, end + 1, buffer, 0, filled - end - 1);
                    filled -= end + 1;
                    return (line, null);
                }
                if (filled == buffer.Length) return (null, $"the request cannot be read: a request is one line of at most {maxBytes} bytes");
                int read;
                try
                {
                    read = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, timeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                {
                    return (null, filled == 0 ? null : $"the request cannot be read: no whole line came within {within.TotalSeconds} s");
                }
                if (read == 0) return (null, filled == 0 ? null : "the request cannot be read: the connection ended inside a line (a request ends with '\\n')");
                filled += read;
            }
        }
    }
}
