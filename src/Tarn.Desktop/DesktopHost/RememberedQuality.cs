using System.Text.Json;

namespace Tarn.Desktop;

/// <summary>
/// The quality last chosen for the desktop (by <c>tarn quality</c> or the settings window), kept for the next start in
/// "tarn/desktop.json" under the user's config root, beside the wallpapers' settings: <c>{"quality":"low"}</c>. It is
/// written aside and renamed into place, so a start never reads half a file; one that cannot be read is said and
/// passed over for auto.
/// </summary>
public static class RememberedQuality
{
    /// <summary>The file's name in the config root's "tarn" folder.</summary>
    public const string FileName = "desktop.json";

    // A file that holds one short key is far smaller; anything longer is not ours.
    private const int MaxBytes = 4096;

    /// <summary>The file under a config root (by default the user's: $XDG_CONFIG_HOME or ~/.config).</summary>
    public static string PathIn(string? configRoot = null) =>
        Path.Combine(configRoot ?? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "tarn", FileName);

    /// <summary>
    /// The quality the file remembers; auto when there is none, and auto with <paramref name="problem"/> saying why when
    /// it cannot be read (too long, not JSON, not a quality).
    /// </summary>
    public static QualityMode Load(string path, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        problem = null;
        try
        {
            if (UnixCalls.Status(path) is not { } status) return QualityMode.Auto;
            // Only a plain file is read: a link is not followed, and a pipe or a device would hold the start up.
            if ((status.Mode & UnixCalls.TypeMask) != UnixCalls.FileType) return Refuse(out problem, path, "it is not a plain file");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxBytes) return Refuse(out problem, path, $"it is longer than {MaxBytes} bytes");
            var bytes = new byte[(int)stream.Length];
            stream.ReadExactly(bytes);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("quality", out var word) || word.ValueKind != JsonValueKind.String ||
                !QualityModes.TryParse(word.GetString(), out var mode))
                return Refuse(out problem, path, $"it holds no \"quality\" of {QualityModes.Choices}");
            return mode;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            return Refuse(out problem, path, ex.Message);
        }
    }

    /// <summary>Writes the quality to the file, aside first and renamed into place; false with why when it cannot be written.</summary>
    public static bool TrySave(string path, QualityMode mode, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        problem = null;
        string aside = path + ".new";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Made anew, so that whatever stood at the aside name (a link among them) is not written through.
            File.Delete(aside);
            using (var stream = new FileStream(aside, FileMode.CreateNew, FileAccess.Write))
                stream.Write(System.Text.Encoding.UTF8.GetBytes($"{{\"quality\":\"{QualityModes.Name(mode)}\"}}\n"));
            File.Move(aside, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"The quality chosen is not remembered for the next start: {path} cannot be written ({ex.Message}).";
            try
            {
                File.Delete(aside);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    /// <summary>Remembers the quality in the user's file, saying to the log when it cannot.</summary>
    public static void Save(QualityMode mode, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        if (!TrySave(PathIn(), mode, out string? problem)) warn(problem!);
    }

    private static QualityMode Refuse(out string? problem, string path, string why)
    {
        problem = $"The remembered quality in {path} is not used ({why}); the quality is auto.";
        return QualityMode.Auto;
    }
}
