using System.Diagnostics;

namespace Tarn.Desktop;

/// <summary>How this program is started again: for a child process per monitor, the settings window, the autostart entry.</summary>
public static class SelfCommand
{
    /// <summary>
    /// The program and the arguments before its own: the app host alone, or the dotnet host with this assembly when
    /// it runs as <c>dotnet Tarn.Desktop.dll</c>. Full paths, so they hold from any folder.
    /// </summary>
    public static IReadOnlyList<string> Program()
    {
        string assembly = typeof(SelfCommand).Assembly.Location;
        string? process = Environment.ProcessPath;
        if (process is null) return ["dotnet", assembly];
        return Path.GetFileNameWithoutExtension(process) == "dotnet" ? [process, assembly] : [process];
    }

    /// <summary>Starts this program with the arguments, in the same environment, its output going where ours goes.</summary>
    public static Process Start(IEnumerable<string> arguments)
    {
        var program = Program();
        var start = new ProcessStartInfo(program[0]) { UseShellExecute = false };
        for (int i = 1; i < program.Count; i++) start.ArgumentList.Add(program[i]);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException($"'{program[0]}' could not be started.");
    }
}
