using System.Collections.Concurrent;

namespace Tarn.Desktop.Tests;

/// <summary>
/// A desktop host that answers the control socket from a thread of its own, as a host's frame loop does: it sleeps on
/// the server's eventfd and drains the queue when woken. It records every call with the thread it came on.
/// </summary>
internal sealed class FakeDesktop : IDesktopControl, IDisposable
{
    private readonly Thread thread;
    private volatile bool stop;

    public FakeDesktop(ControlServer server)
    {
        Server = server;
        thread = new Thread(Loop) { IsBackground = true, Name = "fake desktop" };
        thread.Start();
    }

    public ControlServer Server { get; }

    /// <summary>Each call: its name (with a set's request) and whether it came on the host's thread.</summary>
    public ConcurrentQueue<(string Call, bool OnHostThread)> Calls { get; } = new();

    /// <summary>What a set answers; a test may hand out a task it completes later.</summary>
    public Func<SetRequest, Task<ControlAnswer>> OnSet { get; set; } = r => Task.FromResult(ControlAnswer.Done($"now {r.Folder}"));

    /// <summary>What status gives.</summary>
    public DesktopStatus Shown { get; set; } = new([]);

    public Task<ControlAnswer> Set(SetRequest request)
    {
        Record($"set {request.Folder} {request.Monitor?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "all"} {request.FadeSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return OnSet(request);
    }

    public ControlAnswer Pause()
    {
        Record("pause");
        return ControlAnswer.Done("paused");
    }

    public ControlAnswer Resume()
    {
        Record("resume");
        throw new InvalidOperationException("the resume broke");
    }

    public Task<ControlAnswer> Next()
    {
        Record("next");
        return Task.FromResult(ControlAnswer.Refused("no playlist runs"));
    }

    public ControlAnswer Quality(QualityMode mode, QualitySource chosenIn)
    {
        Record($"quality {QualityModes.Name(mode)} {chosenIn}");
        return new ControlAnswer(true, "quality " + QualityModes.Name(mode), Shown);
    }

    public DesktopStatus Status()
    {
        Record("status");
        return Shown;
    }

    public void Dispose()
    {
        stop = true;
        Server.EventsWaiting(out int descriptor);
        UnixCalls.Signal(descriptor);
        thread.Join();
        Server.Dispose();
    }

    private void Record(string call) => Calls.Enqueue((call, Thread.CurrentThread == thread));

    // Sleeps until the server's eventfd says a request waits (a minute at most, so a wake that fails is a test that
    // times out), then drains.
    private void Loop()
    {
        while (!stop)
        {
            if (!Server.EventsWaiting(out int descriptor)) Posix.WaitReadable([descriptor], 60_000);
            if (stop) return;
            Server.Drain(this);
        }
    }
}
