using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// The control socket of a desktop whose monitors run in processes of their own (<see cref="MonitorProcesses"/> on
/// X11, <see cref="WaylandOutputProcesses"/> on Wayland): the first process serves the user's socket and passes each
/// request on to the monitors' processes, each of which serves a private socket in a folder of this process's
/// (<c>$XDG_RUNTIME_DIR/tarn/desktop-PID/N</c>, as safe as the user's), and gathers their answers: a set goes to the
/// monitor it names or to all, pause, resume and next to all, and status lists every monitor with its number here.
/// Every call comes from the first process's own thread; what waits for wallpapers to open waits on the thread pool.
/// </summary>
internal sealed class MonitorRelay : IDesktopControl, IDisposable
{
    private readonly ControlServer? server;
    private readonly string? folder;
    private readonly Func<IReadOnlyList<Child>> children;
    private int made;

    /// <summary>A monitor's process as the relay reaches it: the monitor's number and name, and its private control folder.</summary>
    public readonly record struct Child(int Index, string Name, string Folder);

    private MonitorRelay(ControlServer? server, string? folder, Func<IReadOnlyList<Child>> children)
    {
        this.server = server;
        this.folder = folder;
        this.children = children;
    }

    /// <summary>
    /// Serves the user's control socket for the monitors' processes that <paramref name="children"/> lists when asked;
    /// without a safe control folder, or with another desktop serving it, the desktop runs without control (said to the
    /// error stream) and the processes serve none either.
    /// </summary>
    public static MonitorRelay Start(Func<IReadOnlyList<Child>> children)
    {
        ArgumentNullException.ThrowIfNull(children);
        ControlServer? server = null;
        string? folder = null;
        try
        {
            server = ControlServer.Start(line => Console.Error.WriteLine(line));
            folder = Path.Combine(server.Folder, "desktop-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            ControlSocket.PrepareFolder(folder, UnixCalls.User);
        }
        catch (ControlSocketException ex)
        {
            Console.Error.WriteLine($"The desktop runs without its control socket, so tarn set, pause, resume, next and status do not reach it: {ex.Message}");
            folder = null;
        }
        return new MonitorRelay(server, folder, children);
    }

    /// <summary>What wakes the first process when a request comes (null without a socket).</summary>
    public IEventSource? Events => server;

    /// <summary>The private control folder for the next monitor's process to serve ("" without control: it serves none).</summary>
    public string NextFolder() => folder is null ? "" : Path.Combine(folder, (made++).ToString(CultureInfo.InvariantCulture));

    /// <summary>Passes on the requests that came; call from the first process's loop.</summary>
    public void Drain() => server?.Drain(this);

    public Task<ControlAnswer> Set(SetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var all = children();
        var to = request.Monitor is { } n ? all.Where(c => c.Index == n).ToList() : [.. all];
        if (to.Count == 0)
            return Task.FromResult(ControlAnswer.Refused(request.Monitor is { } m
                ? string.Create(CultureInfo.InvariantCulture, $"this desktop has no monitor {m} running (it runs {Listed(all)})")
                : "no monitor of this desktop runs yet"));
        var passed = new ControlRequest(ControlCommand.Set, request.Folder, null, request.FadeSeconds);
        return Task.Run(() => Gather(to, passed, ControlCommands.OpenTimeout));
    }

    public ControlAnswer Pause() => Gather(children(), new ControlRequest(ControlCommand.Pause), ControlCommands.QuickTimeout);

    public ControlAnswer Resume() => Gather(children(), new ControlRequest(ControlCommand.Resume), ControlCommands.QuickTimeout);

    public Task<ControlAnswer> Next()
    {
        var all = children();
        return Task.Run(() => Gather(all, new ControlRequest(ControlCommand.Next), ControlCommands.OpenTimeout));
    }

    public ControlAnswer Quality(QualityMode mode, QualitySource chosenIn)
    {
        var answer = Gather(children(), new ControlRequest(ControlCommand.Quality, Quality: mode, ChosenIn: chosenIn), ControlCommands.QuickTimeout);
        if (!answer.Ok) return answer;
        Console.Error.WriteLine($"Quality {QualityModes.Name(mode)} on every monitor: {ControlRequest.ChosenBy(chosenIn)}.");
        RememberedQuality.Save(mode, line => Console.Error.WriteLine(line));
        return answer with { Status = Status() };
    }

    public DesktopStatus Status()
    {
        var all = children();
        var answers = Ask(all, new ControlRequest(ControlCommand.Status), ControlCommands.QuickTimeout);
        var monitors = new List<MonitorStatus>();
        PlaylistStatus? playlist = null;
        for (int i = 0; i < all.Count; i++)
        {
            if (answers[i].Status is not { } status) continue;
            // Numbered as this desktop numbers its monitors, whatever the process calls its own.
            foreach (var m in status.Monitors) monitors.Add(m with { Index = all[i].Index });
            playlist ??= status.Playlist;
        }
        monitors.Sort((a, b) => a.Index.CompareTo(b.Index));
        return new DesktopStatus(monitors, playlist);
    }

    // Asks each process and puts their answers together: done when every one did it, else what each refused.
    private static ControlAnswer Gather(IReadOnlyList<Child> to, ControlRequest request, TimeSpan timeout)
    {
        if (to.Count == 0) return ControlAnswer.Refused("no monitor of this desktop runs yet");
        var answers = Ask(to, request, timeout);
        var refused = new List<string>();
        var done = new List<string>();
        for (int i = 0; i < to.Count; i++)
        {
            var (answer, who) = (answers[i], $"monitor {to[i].Index.ToString(CultureInfo.InvariantCulture)} ({to[i].Name})");
            if (!answer.Ok) refused.Add($"{who}: {answer.Message}");
            else if (answer.Message is { Length: > 0 } message && !done.Contains(message)) done.Add(message);
        }
        if (refused.Count > 0) return ControlAnswer.Refused(string.Join("; ", refused));
        return ControlAnswer.Done(done.Count == 0 ? null : string.Join("\n", done));
    }

    // Every process at once, each answer in its place; a process that does not answer is a refusal with the reason.
    private static ControlAnswer[] Ask(IReadOnlyList<Child> to, ControlRequest request, TimeSpan timeout)
    {
        var asked = new Task<ControlAnswer>[to.Count];
        for (int i = 0; i < to.Count; i++)
        {
            var child = to[i];
            asked[i] = Task.Run(() =>
            {
                try
                {
                    return ControlClient.Send(child.Folder, UnixCalls.User, request, timeout);
                }
                catch (ControlSocketException ex)
                {
                    return ControlAnswer.Refused(ex.NoDesktop ? "its process is starting, or has ended" : ex.Message);
                }
            });
        }
        Task.WaitAll(asked);
        return [.. asked.Select(t => t.Result)];
    }

    private static string Listed(IReadOnlyList<Child> all) =>
        all.Count == 0 ? "none yet" : string.Join(", ", all.Select(c => $"{c.Index.ToString(CultureInfo.InvariantCulture)} ({c.Name})"));

    /// <summary>Stops serving and removes the monitors' private folders (their processes have ended).</summary>
    public void Dispose()
    {
        server?.Dispose();
        if (folder is null) return;
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // What is left is a few empty sockets' folders in the user's own runtime folder.
        }
    }
}
