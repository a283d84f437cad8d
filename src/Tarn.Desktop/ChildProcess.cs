using System.Diagnostics;
using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// This program started again as a child for work that may not be done in this process: a GL context of its own
/// (raylib has one window per process) or native work that cannot be stopped once it runs (a driver's compiler),
/// which a child's end stops, memory and all.
/// </summary>
internal static class ChildProcess
{
    /// <summary>
    /// How to start this program with the arguments, its standard streams redirected: the app host itself, or the
    /// dotnet host with this assembly (as under <c>dotnet Tarn.Desktop.dll</c> or a test runner).
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> arguments)
    {
        string self = typeof(ChildProcess).Assembly.Location;
        string? process = Environment.ProcessPath;
        bool apphost = process is not null && Path.GetFileNameWithoutExtension(process) == Path.GetFileNameWithoutExtension(self);
        string host = apphost ? process!
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h
            : process is not null && Path.GetFileNameWithoutExtension(process) == "dotnet" ? process : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (!apphost) start.ArgumentList.Add(self);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>The memory a running process holds (its resident set), in bytes; 0 where the system does not say (not Linux, or gone).</summary>
    public static long ResidentBytes(int pid)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            // statm: sizes in pages, the resident set second.
            string statm = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/statm");
            var fields = statm.Split(' ');
            return fields.Length > 1 && long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out long pages) ? pages * Environment.SystemPageSize : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
