using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>
/// <c>desktop WALLPAPER</c> running in a child process on the test display, with a config home of its own and its
/// test folder: its status (frames run, pictures drawn, whether it is seen, the page) and its frames on request.
/// </summary>
internal sealed class DesktopRun : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    /// <param name="display">The display to run on.</param>
    /// <param name="wallpaper">The wallpaper folder.</param>
    /// <param name="configHome">XDG_CONFIG_HOME for it: the settings live there.</param>
    public DesktopRun(DesktopDisplay display, string wallpaper, string configHome, params string[] options)
        : this(new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null }, wallpaper, configHome, options)
    {
    }

    /// <param name="environment">The variables that tell it where to run (null: removed).</param>
    /// <param name="wallpaper">The wallpaper folder.</param>
    /// <param name="configHome">XDG_CONFIG_HOME for it: the settings live there.</param>
    public DesktopRun(IReadOnlyDictionary<string, string?> environment, string wallpaper, string configHome, params string[] options)
    {
        Folder = Path.Combine(configHome, "desktop-test");
        var args = new List<string> { Path.Combine(AppContext.BaseDirectory, "Tarn.Desktop.dll"), "desktop", wallpaper, "--test-folder", Folder };
        args.AddRange(options);
        // The tests hold its pictures against render's pixel by pixel: at the full quality, unless a test asks for
        // another, or has a quality remembered for the desktop to start with.
        if (!options.Contains("--quality") && !File.Exists(RememberedQuality.PathIn(configHome))) args.AddRange(["--quality", "high"]);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        start.Environment["XDG_CONFIG_HOME"] = configHome;
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// The middle of a row of the settings window, in pixels from its top: row 0 is the desktop's picture quality, the
    /// wallpaper's own settings follow from row 1.
    /// </summary>
    public static int SettingsRowMiddle(int row)
    {
        var theme = new Theme();
        return (int)(theme.Padding + row * (theme.RowHeight + theme.Spacing) + theme.RowHeight / 2);
    }

    /// <summary>The test folder the process writes to.</summary>
    public string Folder { get; }

    public int ProcessId => process.Id;

    /// <summary>Everything it printed so far, for failure messages.</summary>
    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Its last status (with several monitors, that of one monitor's process), or null before the first.</summary>
    public (long Frames, long Pictures, bool Visible, int Page, int Pages)? Status(int? monitor = null) =>
        StatusValues(monitor) is { } values
            ? (long.Parse(values["frames"], CultureInfo.InvariantCulture), long.Parse(values["pictures"], CultureInfo.InvariantCulture), values["visible"] == "true",
                int.Parse(values["page"], CultureInfo.InvariantCulture), int.Parse(values["pages"], CultureInfo.InvariantCulture))
            : null;

    /// <summary>The status of one Wayland output's process (the follower runs one per output), or null before the first.</summary>
    public (long Frames, long Pictures, bool Visible, int Page, int Pages)? Status(string output) =>
        StatusIn(Path.Combine(Folder, "output-" + output)) is { } v
            ? (long.Parse(v["frames"], CultureInfo.InvariantCulture), long.Parse(v["pictures"], CultureInfo.InvariantCulture), v["visible"] == "true",
                int.Parse(v["page"], CultureInfo.InvariantCulture), int.Parse(v["pages"], CultureInfo.InvariantCulture))
            : null;

    /// <summary>Waits until one output's status satisfies the condition; fails with the status and the output when it does not.</summary>
    public void WaitFor(string output, Func<(long Frames, long Pictures, bool Visible, int Page, int Pages), bool> condition, string what, int timeoutMs = 20_000)
    {
        bool ok = DesktopDisplay.Wait(() => !process.HasExited && Status(output) is { } s && condition(s), timeoutMs);
        Assert.True(ok, $"{what}: the status of {output} is {Status(output)?.ToString() ?? "not written"}{(process.HasExited ? $", the process ended with {process.ExitCode}" : "")}.\n{Output}");
    }

    /// <summary>The process id of one output's process, from its status.</summary>
    public int? ProcessOf(string output) =>
        StatusIn(Path.Combine(Folder, "output-" + output)) is { } v && int.TryParse(v["pid"], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;

    /// <summary>The cross-fade's share of the new picture in the last status, or null without a fade (or a status).</summary>
    public float? Fade(int? monitor = null) =>
        StatusValues(monitor) is { } values && values.TryGetValue("fade", out var f) && float.Parse(f, CultureInfo.InvariantCulture) is var share && share >= 0f ? share : null;

    /// <summary>The folder of the wallpaper that has the window (or is fading in), or null before the first status.</summary>
    public string? Shown(int? monitor = null) => StatusValues(monitor) is { } values && values.TryGetValue("wallpaper", out var w) ? w : null;

    /// <summary>
    /// What the process holds now (managed heap, resident memory, live GL textures, buffers and programs, sessions not
    /// collected), counted between two of its frames after a full collection.
    /// </summary>
    public Dictionary<string, long> Counts(int? monitor = null)
    {
        string folder = FolderOf(monitor);
        string counts = Path.Combine(folder, DesktopTestHook.CountsFile);
        if (File.Exists(counts)) File.Delete(counts);
        File.WriteAllText(Path.Combine(folder, DesktopTestHook.CountsRequest), "");
        Assert.True(DesktopDisplay.Wait(() => File.Exists(counts), 20_000), $"no counts were written.\n{Output}");
        return File.ReadAllLines(counts).Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => long.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>The frame time of the first frame after the wallpaper was last hidden, or null when it never was.</summary>
    public float? ResumedFrameTime() =>
        StatusValues(null) is { } values && float.Parse(values["resumed"], CultureInfo.InvariantCulture) is var t && t >= 0f ? t : null;

    private Dictionary<string, string>? StatusValues(int? monitor) => StatusIn(FolderOf(monitor));

    private static Dictionary<string, string>? StatusIn(string folder)
    {
        string path = Path.Combine(folder, DesktopTestHook.StatusFile);
        if (!File.Exists(path)) return null;
        return File.ReadAllLines(path).Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
    }

    /// <summary>Waits until the status satisfies the condition; fails with the status and the output when it does not.</summary>
    public void WaitFor(Func<(long Frames, long Pictures, bool Visible, int Page, int Pages), bool> condition, string what, int timeoutMs = 20_000, int? monitor = null)
    {
        bool ok = DesktopDisplay.Wait(() => !process.HasExited && Status(monitor) is { } s && condition(s), timeoutMs);
        Assert.True(ok, $"{what}: the status is {Status(monitor)?.ToString() ?? "not written"}{(process.HasExited ? $", the process ended with {process.ExitCode}" : "")}.\n{Output}");
    }

    /// <summary>The next frame it draws (with several monitors, one monitor's process).</summary>
    public RgbaFrame Shot(int? monitor = null)
    {
        string folder = FolderOf(monitor);
        string shot = Path.Combine(folder, DesktopTestHook.ShotFile);
        if (File.Exists(shot)) File.Delete(shot);
        File.WriteAllText(Path.Combine(folder, DesktopTestHook.ShotRequest), "");
        Assert.True(DesktopDisplay.Wait(() => File.Exists(shot), 10_000), $"no frame was written.\n{Output}");
        return RgbaFrame.Load(shot);
    }

    /// <summary>Whether the process has ended.</summary>
    public bool HasExited => process.HasExited;

    /// <summary>Its exit code, once it has ended.</summary>
    public int ExitCode => process.ExitCode;

    // Each monitor's process of a desktop of several monitors has a test folder of its own.
    private string FolderOf(int? monitor) => monitor is { } n ? Path.Combine(Folder, "monitor-" + n.ToString(CultureInfo.InvariantCulture)) : Folder;

    /// <summary>
    /// Watches it for a while in which it should sleep (covered, paused): no frame may run and it may use at most 2% of
    /// a core; why: what keeps it asleep, for the failure message. Gives the frames it had run.
    /// </summary>
    public long AssertSleeps(int seconds, string why)
    {
        long frames = Status()!.Value.Frames;
        double cpu = CpuSeconds();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double used = CpuSeconds() - cpu;
        Assert.Equal(frames, Status()!.Value.Frames);
        double most = seconds * 0.02;
        Assert.True(used < most, $"{why} for {seconds} s, the wallpaper used {used:0.00} s of CPU time (at most 2% of a core, {most:0.00} s)");
        return frames;
    }

    /// <summary>The CPU time it has used so far (user and system, all threads), in seconds.</summary>
    public double CpuSeconds()
    {
        string stat = File.ReadAllText($"/proc/{process.Id}/stat");
        // The fields after the command's closing parenthesis start at the third: utime is the 14th, stime the 15th.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        // Linux counts CPU time in clock ticks of 1/100 s (USER_HZ).
        return ticks / 100.0;
    }

    public void Dispose()
    {
        DesktopDisplay.Stop(process);
        process.Dispose();
    }
}
