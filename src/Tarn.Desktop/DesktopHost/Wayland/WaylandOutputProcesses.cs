using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// <c>desktop WALLPAPER</c> on Wayland without <c>--monitor</c>: follows the compositor's outputs and runs each one's
/// wallpaper in a process of its own (<c>desktop WALLPAPER --monitor NAME</c>, with the same options), started when the
/// output appears and ended when it goes. Asked to end, it ends them all. A child that fails on an output still there
/// is not started again: a wallpaper that does not open (exit code 1) ends the whole run with 1, the machine's trouble
/// (2) is said and the other outputs go on; the run ends with 2 once no output has a wallpaper and one failed so. It
/// serves the control socket for them all (<see cref="MonitorRelay"/>), the outputs numbered in the compositor's order.
/// </summary>
public static class WaylandOutputProcesses
{
    // How long the follower sleeps on the compositor's connection between looks at its children.
    private const int WaitMs = 250;

    /// <summary>Runs until asked to end, the compositor goes away or the wallpaper does not open; gives the exit code.</summary>
    public static int Run(DesktopOptions options, WaylandDesktopHost host)
    {
        var children = new Dictionary<string, Process>(StringComparer.Ordinal);
        var controls = new Dictionary<string, string>(StringComparer.Ordinal);
        var failed = new HashSet<string>(StringComparer.Ordinal);
        bool stopping = false;
        Action<PosixSignalContext> stop = context =>
        {
            context.Cancel = true;
            stopping = true;
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, stop);
        int code = 0;
        // The relay asks for the outputs on this thread, between the looks below.
        using var relay = MonitorRelay.Start(() =>
        {
            var running = new List<MonitorRelay.Child>();
            foreach (var m in host.Monitors)
                if (children.TryGetValue(m.Name, out var child) && !child.HasExited) running.Add(new MonitorRelay.Child(m.Index, m.Name, controls[m.Name]));
            return running;
        });
        // A playlist's processes take the same turns: the seed and the start are chosen once, here.
        options = MonitorProcesses.WithPlaylistTurns(options);
        try
        {
            // What the compositor lacks is said by each output's process, in its log.
            while (!stopping)
            {
                var monitors = host.Monitors;
                var names = new HashSet<string>(monitors.Select(m => m.Name), StringComparer.Ordinal);
                foreach (var m in monitors)
                {
                    if (children.ContainsKey(m.Name) || failed.Contains(m.Name)) continue;
                    Console.Error.WriteLine($"The wallpaper goes on the output {m.Name} ({m.Bounds.Width}x{m.Bounds.Height}).");
                    controls[m.Name] = relay.NextFolder();
                    children[m.Name] = SelfCommand.Start(Arguments(options, m.Name, controls[m.Name]));
                }
                foreach (var (name, child) in children.ToArray())
                {
                    if (!names.Contains(name))
                    {
                        // The output is gone: its wallpaper ends with it (it may have ended already).
                        Posix.Terminate(child.Id);
                        child.WaitForExit(5000);
                        child.Dispose();
                        children.Remove(name);
                        failed.Remove(name);
                        continue;
                    }
                    if (!child.HasExited) continue;
                    int exit = child.ExitCode;
                    child.Dispose();
                    children.Remove(name);
                    // Gone because its output went meanwhile: the next look drops it.
                    host.Wait(0);
                    if (!host.Monitors.Any(m => m.Name == name)) continue;
                    if (exit == ExitCodes.Problem) return ExitCodes.Problem;
                    if (exit != 0) code = Math.Max(code, exit);
                    failed.Add(name);
                }
                if (children.Count == 0 && failed.Count > 0) return code;
                relay.Drain();
                host.Wait(WaitMs, relay.Events);
            }
            return code;
        }
        catch (WaylandException ex)
        {
            return ExitCodes.Unavailable("The wallpaper stopped: " + ex.Message);
        }
        finally
        {
            foreach (var child in children.Values) Posix.Terminate(child.Id);
            foreach (var child in children.Values)
            {
                if (!child.WaitForExit(10_000)) child.Kill();
                child.Dispose();
            }
        }
    }

    private static List<string> Arguments(DesktopOptions options, string output, string control) =>
        (options with { Backend = DesktopBackend.Wayland }).MonitorArguments(output, options.TestFolder is { } folder ? Path.Combine(folder, "output-" + output) : null, control);
}
