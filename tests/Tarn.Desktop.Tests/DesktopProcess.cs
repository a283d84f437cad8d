using System.Diagnostics;
using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>Runs the built previewer as a child process, the way a user runs its command line.</summary>
internal static class DesktopProcess
{
    /// <summary>Runs Tarn.Desktop with the arguments; gives its exit code and everything it printed.</summary>
    public static (int Code, string Output) Run(params string[] args) => RunWith(new Dictionary<string, string?>(), args);

    /// <summary>Runs Tarn.Desktop with some environment variables replaced (null: removed).</summary>
    public static (int Code, string Output) RunWith(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = StartInfo(null, args);
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Tarn.Desktop {string.Join(' ', args)} did not finish within two minutes.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Starts Tarn.Desktop in a working folder and leaves it running; disposing the handle ends it. The user's settings
    /// it keeps go to the working folder's .config, not to the user's own.
    /// </summary>
    public static Running Start(string workingFolder, params string[] args)
    {
        var start = StartInfo(workingFolder, args);
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(workingFolder, ".config");
        return new(Process.Start(start)!);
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
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarn.Desktop.dll"));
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
