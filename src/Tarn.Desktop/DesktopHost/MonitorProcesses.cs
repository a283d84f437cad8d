using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// <c>--monitor all</c> on a desktop of several monitors: raylib opens one window per process, so each monitor gets a
/// process of its own (<c>desktop WALLPAPER --monitor N</c> with the same options), and this one waits for them,
/// serving the control socket for them all (<see cref="MonitorRelay"/>). Asked to end, it asks each of them to end too.
/// </summary>
public static class MonitorProcesses
{
    // How long the wait for the monitors' processes sleeps between looks, unless a control request wakes it.
    private const int WaitMs = 250;

    /// <summary>Starts one process per monitor and waits for all; gives the highest exit code among them.</summary>
    public static int Run(DesktopOptions options, IReadOnlyList<DesktopMonitor> monitors)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(monitors);
        var children = new List<(DesktopMonitor Monitor, Process Process, string Control)>();
        Action<PosixSignalContext> stop = context =>
        {
            context.Cancel = true;
            lock (children) foreach (var child in children) Posix.Terminate(child.Process.Id);
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, stop);
        using var relay = MonitorRelay.Start(() =>
        {
            lock (children) return [.. children.Where(c => !c.Process.HasExited).Select(c => new MonitorRelay.Child(c.Monitor.Index, c.Monitor.Name, c.Control))];
        });
        // A playlist's processes take the same turns: the seed and the start are chosen once, here.
        options = WithPlaylistTurns(options);
        try
        {
            lock (children)
            {
                foreach (var monitor in monitors)
                {
                    string index = monitor.Index.ToString(CultureInfo.InvariantCulture);
                    string control = relay.NextFolder();
                    var args = options.MonitorArguments(index, options.TestFolder is { } folder ? Path.Combine(folder, "monitor-" + index) : null, control);
                    try
                    {
                        children.Add((monitor, SelfCommand.Start(args), control));
                    }
                    catch
                    {
                        // None runs half: the monitors started so far are stopped again.
                        foreach (var child in children) Posix.Terminate(child.Process.Id);
                        throw;
                    }
                }
            }
            Span<int> wake = stackalloc int[1];
            while (children.Exists(c => !c.Process.HasExited))
            {
                relay.Drain();
                if (relay.Events is not { } events) Thread.Sleep(WaitMs);
                else if (!events.EventsWaiting(out wake[0])) Posix.WaitReadable(wake, WaitMs);
            }
            int code = 0;
            foreach (var child in children) code = Math.Max(code, child.Process.ExitCode);
            return code;
        }
        finally
        {
            foreach (var child in children)
            {
                if (!child.Process.HasExited && !child.Process.WaitForExit(10_000)) child.Process.Kill();
                child.Process.Dispose();
            }
        }
    }

    /// <summary>The options with a playlist's seed and start chosen, so every monitor's process takes the same turns.</summary>
    internal static DesktopOptions WithPlaylistTurns(DesktopOptions options) =>
        options.Playlist is null ? options : options with
        {
            PlaylistSeed = options.PlaylistSeed ?? Random.Shared.Next(),
            PlaylistStart = options.PlaylistStart ?? options.TestClock ?? DateTimeOffset.UtcNow,
        };
}
