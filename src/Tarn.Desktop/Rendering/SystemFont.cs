using System.Diagnostics;

namespace Tarn.Desktop;

/// <summary>Finds a TrueType font of the system through fontconfig; nothing is downloaded or shipped.</summary>
public static class SystemFont
{
    /// <summary>
    /// The file of the system's font for a fontconfig pattern ("sans-serif"), or null when fontconfig is missing
    /// or names no TrueType or OpenType file.
    /// </summary>
    public static string? Find(string pattern = "sans-serif")
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            string file = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) { process.Kill(); return null; }
            if (process.ExitCode != 0 || file.Length == 0 || !File.Exists(file)) return null;
            string ext = Path.GetExtension(file).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
