using System.Diagnostics;
using System.Globalization;

namespace Tarn.Desktop.Tests;

/// <summary>
/// The previewer running on a wallpaper in a child process, with its test folder: its status (<see cref="PreviewerTestHook"/>:
/// turns, draws and the draws for each reason it woke, frames, whether it is seen, its note) read as numbers and texts.
/// </summary>
internal sealed class PreviewerRun : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly DesktopProcess.Running process;
    private readonly string folder;

    /// <summary>Starts the previewer on a wallpaper (on another display when one is named) and waits until its frames run.</summary>
    public PreviewerRun(TestWallpaper wallpaper, string? display = null, params string[] options)
    {
        folder = Path.Combine(wallpaper.Folder, ".test");
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(wallpaper.Folder, ".config"), ["TARN_DEBUG"] = "1" };
        if (display is not null)
        {
            environment["DISPLAY"] = display;
            environment["WAYLAND_DISPLAY"] = null;
        }
        process = DesktopProcess.StartWith(environment, wallpaper.Folder, [wallpaper.Folder, "--test-folder", folder, .. options]);
        try
        {
            WaitFor(s => s["frames"] > 10, "the wallpaper runs its frames");
        }
        catch
        {
            process.Dispose();
            throw;
        }
    }

    /// <summary>Everything it printed so far, for failure messages.</summary>
    public string Output => process.Output;

    /// <summary>Its last status: each number by its name (true and false as 1 and 0), the note apart.</summary>
    public Status Read()
    {
        string path = Path.Combine(folder, DesktopTestHook.StatusFile);
        var numbers = new Dictionary<string, long>();
        string note = "", hiddenBy = "";
        if (!File.Exists(path)) return new Status(numbers, note, hiddenBy);
        foreach (var line in File.ReadAllLines(path))
        {
            var parts = line.Split('=', 2);
            if (parts.Length != 2) continue;
            if (parts[0] == "note") note = parts[1];
            else if (parts[0] == "hiddenBy") hiddenBy = parts[1];
            else if (parts[1] is "true" or "false") numbers[parts[0]] = parts[1] == "true" ? 1 : 0;
            else if (long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long n)) numbers[parts[0]] = n;
        }
        return new Status(numbers, note, hiddenBy);
    }

    /// <summary>Waits until the status satisfies the condition; fails with the status and the output when it does not.</summary>
    public Status WaitFor(Func<Status, bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var status = Read();
            if (status.Has("turns") && condition(status)) return status;
            Assert.True(clock.Elapsed < Patience && !process.Process.HasExited, $"{what}: the status is {status}{(process.Process.HasExited ? ", the previewer ended" : "")}.\n{Output}");
            Thread.Sleep(50);
        }
    }

    public void Dispose() => process.Dispose();

    /// <summary>One status: its numbers by name, its note and why the window system hides it (empty when it does not).</summary>
    public sealed record Status(IReadOnlyDictionary<string, long> Numbers, string Note, string HiddenBy)
    {
        public long this[string name] => Numbers.TryGetValue(name, out long n) ? n : throw new KeyNotFoundException($"The status has no '{name}': {this}");

        public bool Has(string name) => Numbers.ContainsKey(name);

        /// <summary>The draws of the window for one reason it woke.</summary>
        public long DrewFor(WindowWake reason) => this["drew." + reason];

        public override string ToString() => string.Join(", ", Numbers.Select(p => $"{p.Key}={p.Value}")) + $", note='{Note}', hidden by '{HiddenBy}'";
    }
}
