using System.Diagnostics;
using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>Runs the built previewer as a child process, the way a user runs its command line.</summary>
internal static class DesktopProcess
{
    /// <summary>Runs Tarn.Desktop with the arguments; gives its exit code and everything it printed.</summary>
    public static (int Code, string Output) Run(params string[] args) => RunWith(new Dictionary<string, string?>(), args);

    /// <summary>Runs Tarn.Desktop with the arguments; throws when it does not finish within the seconds given.</summary>
    public static (int Code, string Output) RunWithin(int timeoutSeconds, params string[] args) =>
        Wait(StartInfo(null, args), new Dictionary<string, string?>(), timeoutSeconds);

    /// <summary>Runs Tarn.Desktop with some environment variables replaced (null: removed).</summary>
    public static (int Code, string Output) RunWith(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Wait(StartInfo(null, args), environment, 120);

    /// <summary>
    /// Runs any program with the arguments in a working folder, some environment variables replaced (null: removed);
    /// gives its exit code and everything it printed, or throws after timeout seconds.
    /// </summary>
    public static (int Code, string Output) RunProgram(string program, IReadOnlyList<string> args, IReadOnlyDictionary<string, string?> environment,
        string workingFolder, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingFolder,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        return Wait(start, environment, timeoutSeconds);
    }

    /// <summary>
    /// Runs Tarn.Desktop with the arguments, its memory watched: gives its exit code, what it printed, and the most
    /// memory it and its children held at once (their resident sets added, read every few milliseconds); throws when it
    /// did not finish within timeout seconds.
    /// </summary>
    public static (int Code, string Output, long PeakBytes) RunMeasured(int timeoutSeconds, params string[] args)
    {
        var start = StartInfo(null, args);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        long peak = 0;
        while (!process.WaitForExit(10))
        {
            peak = Math.Max(peak, TreeResidentBytes(process.Id));
            if (clock.Elapsed.TotalSeconds < timeoutSeconds) continue;
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"tarn {string.Join(' ', args)} did not finish within {timeoutSeconds} s.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result, peak);
    }

    // The resident sets of a process and all its descendants, added, from /proc.
    private static long TreeResidentBytes(int root)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                // stat: "pid (name) state ppid ...", the name in parentheses may hold spaces.
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                int parent = int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture);
                if (!children.TryGetValue(parent, out var list)) children[parent] = list = new List<int>();
                list.Add(pid);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                // Gone meanwhile.
            }
        }
        long total = 0;
        var pending = new Stack<int>([root]);
        while (pending.Count > 0)
        {
            int pid = pending.Pop();
            try
            {
                var statm = File.ReadAllText($"/proc/{pid}/statm").Split(' ');
                total += long.Parse(statm[1], System.Globalization.CultureInfo.InvariantCulture) * Environment.SystemPageSize;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                // Gone meanwhile.
            }
            if (children.TryGetValue(pid, out var list)) foreach (var c in list) pending.Push(c);
        }
        return total;
    }

    /// <summary>
    /// Starts Tarn.Desktop in a working folder and leaves it running; disposing the handle ends it. The user's settings
    /// it keeps go to the working folder's .config, not to the user's own.
    /// </summary>
    public static Running Start(string workingFolder, params string[] args) =>
        // The routine lines (the frame rate set) are what a test of a running window waits for.
        StartWith(new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(workingFolder, ".config"), ["TARN_DEBUG"] = "1" }, workingFolder, args);

    /// <summary>
    /// Starts Tarn.Desktop as <see cref="Start"/> does, with some environment variables replaced (null: removed). The
    /// display's screen saver is ended first (<see cref="XTest.WakeScreen"/>): a window on a blanked screen pauses.
    /// </summary>
    public static Running StartWith(IReadOnlyDictionary<string, string?> environment, string workingFolder, params string[] args)
    {
        string? display = environment.TryGetValue("DISPLAY", out var named) ? named : Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
            using (var x = new XTest(display)) x.WakeScreen();
        var start = StartInfo(workingFolder, args);
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return new(Process.Start(start)!);
    }

    private static (int Code, string Output) Wait(ProcessStartInfo start, IReadOnlyDictionary<string, string?> environment, int timeoutSeconds)
    {
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(start.FileName)} {string.Join(' ', start.ArgumentList)} did not finish within {timeoutSeconds} s.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static ProcessStartInfo StartInfo(string? workingFolder, string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingFolder is not null) start.WorkingDirectory = workingFolder;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, Path.GetFileName(typeof(Program).Assembly.Location)));
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>A previewer that runs until disposed, its output gathered as it comes.</summary>
    public sealed class Running : IDisposable
    {
        private readonly StringBuilder output = new();

        public Running(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        /// <summary>Everything it printed so far.</summary>
        public string Output
        {
            get { lock (output) return output.ToString(); }
        }

        /// <summary>Waits until its output holds a text; false when it did not within the time or the process ended.</summary>
        public bool WaitFor(string text, TimeSpan within)
        {
            var clock = Stopwatch.StartNew();
            while (!Output.Contains(text, StringComparison.Ordinal))
            {
                if (clock.Elapsed > within || Process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
                Thread.Sleep(20);
            }
            return true;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            Process.Dispose();
        }
    }
}
