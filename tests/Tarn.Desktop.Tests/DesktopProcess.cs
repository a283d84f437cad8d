using System.Diagnostics;

namespace Tarn.Desktop.Tests;

/// <summary>Runs the built previewer as a child process, the way a user runs its command line.</summary>
internal static class DesktopProcess
{
    /// <summary>Runs Tarn.Desktop with the arguments; gives its exit code and everything it printed.</summary>
    public static (int Code, string Output) Run(params string[] args) => RunWith(new Dictionary<string, string?>(), args);

    /// <summary>Runs Tarn.Desktop with some environment variables replaced (null: removed).</summary>
    public static (int Code, string Output) RunWith(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarn.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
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
}
