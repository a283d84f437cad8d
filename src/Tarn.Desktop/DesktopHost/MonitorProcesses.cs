using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// <c>--monitor all</c> on a desktop of several monitors: raylib opens one window per process, so each monitor gets a
/// process of its own (<c>desktop WALLPAPER --monitor N</c> with the same options), and this one waits for them. Asked to
/// end, it asks each of them to end too.
/// </summary>
public static class MonitorProcesses
{
    /// <summary>Starts one process per monitor and waits for all; gives the highest exit code among them.</summary>
    public static int Run(DesktopOptions options, int monitorCount)
    {
        var children = new List<Process>();
        Action<PosixSignalContext> stop = context =>
        {
            context.Cancel = true;
            lock (children) foreach (var child in children) Posix.Terminate(child.Id);
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, stop);
        try
        {
            lock (children)
            {
                for (int i = 0; i < monitorCount; i++)
                {
                    var args = new List<string> { "desktop", options.Folder, "--monitor", i.ToString(CultureInfo.InvariantCulture) };
                    args.AddRange(options.RunArguments());
                    if (options.TestFolder is { } folder) args.AddRange(["--test-folder", Path.Combine(folder, "monitor-" + i.ToString(CultureInfo.InvariantCulture))]);
                    try
                    {
                        children.Add(SelfCommand.Start(args));
                    }
                    catch
                    {
                        // None runs half: the monitors started so far are stopped again.
                        foreach (var child in children) Posix.Terminate(child.Id);
                        throw;
                    }
                }
            }
            int code = 0;
            foreach (var child in children)
            {
                child.WaitForExit();
                code = Math.Max(code, child.ExitCode);
            }
            return code;
        }
        finally
        {
            foreach (var child in children) child.Dispose();
        }
    }
}
