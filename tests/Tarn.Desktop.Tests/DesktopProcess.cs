using System.Diagnostics;

namespace Tarn.Desktop.Tests;

/// <summary>Runs the built previewer as a child process, the way a user runs its command line.</summary>
internal static class DesktopProcess
{
    /// <summary>Runs Tarn.Desktop with the arguments; gives its exit code and everything it printed.</summary>
    public static (int Code, string Output) Run(params string[] args) => Run(new Dictionary<string, string?>(), args);

    /// <summary>Runs Tarn.Desktop with environment variables set (a null value removes the variable) and the arguments.</summary>
    public static (int Code, string Output) Run(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        string program = Path.Combine(AppContext.BaseDirectory, Path.GetFileName(typeof(Program).Assembly.Location));
        return RunProgram(dotnet, [program, .. args], environment);
    }

    /// <summary>
    /// Runs any program with the arguments, environment variables set (a null value removes one) and a working folder
    /// (default: the test's); gives its exit code and everything it printed, or throws after timeout seconds.
    /// </summary>
    public static (int Code, string Output) RunProgram(string program, IReadOnlyList<string> args, IReadOnlyDictionary<string, string?> environment,
        string? workingDirectory = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null) start.WorkingDirectory = workingDirectory;
        foreach (var a in args) start.ArgumentList.Add(a);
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
            throw new TimeoutException($"{Path.GetFileName(program)} {string.Join(' ', args)} did not finish within {timeoutSeconds} s.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
