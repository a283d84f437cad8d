using System.Diagnostics;
using System.Globalization;

namespace Tarn.Desktop.Tests;

/// <summary>
/// A virtual X display of its own for the desktop host's tests, with a real window manager (openbox) on it: the tests
/// map fullscreen windows and switch workspaces, which the other window tests, on DISPLAY, must not see. Its number is
/// DISPLAY's plus 10 or the next free one after it. Started once for the collection, stopped at its end.
/// </summary>
public sealed class DesktopDisplay : IDisposable
{
    /// <summary>The tools the tests drive the desktop with.</summary>
    public static readonly string[] Tools = ["Xvfb", "openbox", "wmctrl", "xdotool", "xterm", "xprop"];

    /// <summary>The screen's size.</summary>
    public const int Width = 640, Height = 480;

    private readonly Process? xvfb;
    private readonly Process? openbox;

    public DesktopDisplay()
        : this(Width, Height)
    {
    }

    /// <summary>A display of a screen size of its own (the collection's is <see cref="Width"/> x <see cref="Height"/>).</summary>
    internal DesktopDisplay(int width, int height)
    {
        (ScreenWidth, ScreenHeight) = (width, height);
        if (DesktopFactAttribute.SkipReason() is not null) return;
        int first = 64;
        if (Environment.GetEnvironmentVariable("DISPLAY") is { } d && int.TryParse(d.TrimStart(':').Split('.')[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            first = n + 10;
        for (int number = first; number < first + 50 && xvfb is null; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            // -s 0: no screen saver blanking the screen after ten idle minutes, which the desktop host counts as unseen.
            var server = Start("Xvfb", $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-s", "0");
            if (Wait(() => File.Exists($"/tmp/.X11-unix/X{number}") || server.HasExited, 5000) && !server.HasExited)
            {
                xvfb = server;
                Name = $":{number}";
            }
            else Stop(server);
        }
        if (xvfb is null) throw new InvalidOperationException($"No Xvfb could be started on a free display from :{first}.");
        openbox = Start("openbox", "--sm-disable");
        if (!Wait(() => Tool("wmctrl", "-m").Code == 0, 10000)) throw new InvalidOperationException("openbox did not come up on " + Name);
        Tool("wmctrl", "-n", "4");
        Wait(() => Tool("wmctrl", "-d").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length == 4, 5000);
    }

    /// <summary>The size of its screen.</summary>
    public int ScreenWidth { get; }

    /// <summary>The size of its screen.</summary>
    public int ScreenHeight { get; }

    /// <summary>The display's name, as DISPLAY takes it.</summary>
    public string Name { get; } = "";

    /// <summary>Runs one of the tools on the display; gives its exit code and output.</summary>
    public (int Code, string Output) Tool(string tool, params string[] args)
    {
        using var p = Start(tool, args, redirect: true);
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(20_000)) Stop(p);
        return (p.HasExited ? p.ExitCode : -1, output);
    }

    /// <summary>Starts a program on the display, its output thrown away unless redirected.</summary>
    public Process Start(string program, params string[] args) => Start(program, args, redirect: false);

    private Process Start(string program, string[] args, bool redirect)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Name;
        start.Environment.Remove("WAYLAND_DISPLAY");
        var p = Process.Start(start)!;
        if (!redirect)
        {
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }
        return p;
    }

    /// <summary>Runs the body while an xterm of the options is open on the display; closes it afterwards, whatever the body did.</summary>
    public void WhileXtermOpen(Action body, params string[] options)
    {
        var xterm = Start("xterm", options);
        try
        {
            body();
        }
        finally
        {
            Stop(xterm);
            xterm.Dispose();
        }
    }

    /// <summary>Polls a condition every 50 ms until it holds or the time is up; whether it held.</summary>
    public static bool Wait(Func<bool> condition, int timeoutMs)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>Ends a process: asked first (SIGTERM), then killed with what it started.</summary>
    public static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited && Posix.Terminate(p.Id) && p.WaitForExit(5000)) return;
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // It was never started or is gone already.
        }
    }

    public void Dispose()
    {
        if (openbox is not null) Stop(openbox);
        if (xvfb is not null) Stop(xvfb);
        openbox?.Dispose();
        xvfb?.Dispose();
    }
}
