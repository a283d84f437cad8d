using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tarn.Desktop;

/// <summary>
/// The user's setting values of one wallpaper, in "settings.json" under a folder of the host app's own
/// (by default the user's config folder, "tarn", the wallpaper's name). Written to "settings.json.tmp" and
/// renamed over the old one, so a crash never leaves half a file; a temporary file a crash left behind is removed
/// at the next <see cref="Load"/>. A file that cannot be read as values (not JSON, not UTF-8, not a values object)
/// is renamed aside (".broken-&lt;time&gt;") and never overwritten: where it cannot be renamed, or a folder stands in
/// its place, the load says so, gives no values, and every save is refused until the file is mended or removed.
/// A value of null (JSON null) records that the user chose the scene's own value for a key; files written before
/// that existed hold strings only and read the same.
/// </summary>
/// <remarks>
/// The file is read only when it is a regular file of at most <see cref="MaxFileBytes"/> (links followed): a pipe put
/// in its place would keep the reader waiting for ever and a link to a device would be read until memory runs out,
/// so anything else is not opened at all; it is left as it is, the load says so, and every save is refused while it
/// stands there, so nothing is written over what could not be read. A value longer than
/// <see cref="MaxValueLength"/> makes the file broken (it is kept aside), and is never written.
/// </remarks>
/// <remarks>
/// Several processes may share one store (the previewer and the desktop host on one wallpaper). Every write takes
/// the store's lock file, reads the file as it is now, puts its changes over it and renames the result into place
/// (<see cref="Change"/>), so no process writes over a value that another wrote meanwhile; readers need no lock, as
/// the file is only ever replaced whole.
/// </remarks>
public sealed class UserSettingsStore
{
    /// <summary>The file name inside the store's folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>The temporary file a save writes before it renames it over <see cref="FileName"/>.</summary>
    public const string TempFileName = FileName + ".tmp";

    /// <summary>The lock file beside it, held while a process reads, changes and writes the values.</summary>
    public const string LockFileName = FileName + ".lock";

    /// <summary>The most bytes the values file may hold: 1 MiB. A larger one is not read.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The most characters one value may have (a text setting takes at most 32,766, all the message format carries).</summary>
    public const int MaxValueLength = 64 * 1024;

    /// <summary>How long a write waits for another process to let go of the lock, in milliseconds.</summary>
    public const int LockTimeoutMs = 3000;

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    // Bytes that are not UTF-8 make the file broken; they are not replaced, which a save would then write back.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly SearchValues<char> HexDigits = SearchValues.Create("0123456789abcdefABCDEF");

    // Why saving is refused: the file is broken and could not be kept aside, or a folder stands in its place.
    private string? saveRefusal;

    /// <summary>A store in a folder of its own (tests pass a temporary one).</summary>
    public UserSettingsStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
    }

    /// <summary>
    /// The store of a wallpaper under a config root (by default the user's application-data folder), in
    /// "tarn/&lt;wallpaper name&gt;". The name must be a plain folder name: no separators, not "." or "..".
    /// </summary>
    public static UserSettingsStore ForWallpaper(string wallpaperName, string? configRoot = null)
    {
        ArgumentNullException.ThrowIfNull(wallpaperName);
        if (wallpaperName.Length == 0 || wallpaperName is "." or ".." || wallpaperName.Trim() != wallpaperName ||
            wallpaperName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || wallpaperName.IndexOfAny(['/', '\\', ':']) >= 0)
            throw new ArgumentException($"'{wallpaperName}' cannot name a settings folder; use the wallpaper's folder name, without path separators.", nameof(wallpaperName));
        string root = configRoot ?? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        return new UserSettingsStore(Path.Combine(root, "tarn", wallpaperName));
    }

    /// <summary>The folder that holds the file.</summary>
    public string Folder { get; }

    /// <summary>The values file.</summary>
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>
    /// Moves a broken file aside. Tests put a failing move here for a folder where nothing can be renamed, which a
    /// test running as root cannot make with permissions alone.
    /// </summary>
    internal Action<string, string> MoveFile { get; init; } = static (from, to) => File.Move(from, to);

    /// <summary>
    /// Reads the stored values by key, after removing temporary files that an interrupted save left. No file gives
    /// none. A file that is not a values file is renamed aside, and the result says so in
    /// <see cref="LoadResult.Problem"/>; so does one that cannot be renamed, or a folder in the file's place, and
    /// then <see cref="Save"/> refuses until the next load finds the file sound. A file that cannot be opened at all
    /// is a <see cref="SettingsFileException"/>, so that nothing is written over it.
    /// </summary>
    public LoadResult Load()
    {
        string path = FilePath;
        saveRefusal = null;
        ClearStaleTemporaryFiles();
        if (Directory.Exists(path))
        {
            saveRefusal = "a folder stands where the settings file belongs; remove it to have the settings saved";
            return Defaults(new SettingsFileException(path, "the settings file is a folder, not a file; the manifest's defaults are used and nothing is saved until the folder is removed"));
        }
        string text;
        try
        {
            if (!File.Exists(path) && !IsLink(path)) return Defaults(null);
            var bytes = LimitedFile.ReadAllBytes(path, MaxFileBytes, "a settings file");
            int bom = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
            text = StrictUtf8.GetString(bytes, bom, bytes.Length - bom);
        }
        catch (DecoderFallbackException ex)
        {
            return KeptAside(path, $"the settings file is not valid UTF-8 text ({ex.Message})");
        }
        catch (FileNotFoundException)
        {
            // A link to nothing: no values, and a save writes the file in the link's place.
            return Defaults(null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not a file to read (a pipe, a device, too large) or not readable: it is neither read nor written over.
            saveRefusal = $"the settings file cannot be read ({ex.Message}), and a save would replace it; mend or remove it";
            throw new SettingsFileException(path, $"the settings file cannot be read ({ex.Message}); it was left as it is, and no setting is saved over it", ex);
        }
        if (TryRead(text, out var values, out string fault)) return new LoadResult(values, null);
        return KeptAside(path, fault);
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    private static LoadResult Defaults(SettingsFileException? problem) => new(new Dictionary<string, string?>(StringComparer.Ordinal), problem);

    // The defaults for a broken file, which is renamed aside; where it cannot be, it stays, and no save may touch it.
    private LoadResult KeptAside(string path, string fault)
    {
        try
        {
            string aside = KeepAside(path);
            return Defaults(new SettingsFileException(path, $"{fault}; the manifest's defaults are used and the file was kept as {Path.GetFileName(aside)}"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            saveRefusal = "the settings file is broken and could not be moved aside, so a save would overwrite it; mend or remove it, then start the wallpaper again";
            return Defaults(new SettingsFileException(path,
                $"{fault}; it cannot be moved aside ({ex.Message}), so it is left as it is, the manifest's defaults are used and no setting is saved until it is mended or removed", ex));
        }
    }

    // A save that died before its rename leaves its temporary file; so did saves of earlier versions, under a name of
    // their own. Only while no writer holds the lock, as a temporary file then is a save under way (or this process's
    // own, when a change reads the file: its write replaces the file anyway).
    private void ClearStaleTemporaryFiles()
    {
        if (!Directory.Exists(Folder)) return;
        FileStream? free;
        try
        {
            free = new FileStream(Path.Combine(Folder, LockFileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        catch (FileNotFoundException)
        {
            // No process has written here under a lock yet.
            free = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        using var held = free;
        TryDelete(Path.Combine(Folder, TempFileName));
        try
        {
            foreach (var file in Directory.EnumerateFiles(Folder, FileName + ".*.tmp"))
            {
                // settings.json.<32 hex digits>.tmp
                string name = Path.GetFileName(file);
                if (name.Length != FileName.Length + 1 + 32 + 4) continue;
                if (name.AsSpan(FileName.Length + 1, 32).ContainsAnyExcept(HexDigits)) continue;
                TryDelete(file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed keeps its strays; they are harmless.
        }
    }

    /// <summary>
    /// Writes every value by key, in place of what the file holds (under the store's lock; see <see cref="Change"/>):
    /// <see cref="TempFileName"/> in the same folder, flushed, then renamed over the old one. Refused with a
    /// <see cref="SettingsFileException"/> after a load found a broken file it could not move aside.
    /// </summary>
    public void Save(IReadOnlyDictionary<string, string?> values)
    {
        using var held = Lock();
        Write(values);
    }

    /// <summary>
    /// Changes the stored values as one step that no other process can come between: takes the lock, reads the file
    /// (a broken one is kept aside, as <see cref="Load"/> does, and counts as holding nothing; one that cannot be kept
    /// aside refuses the change), lets change edit the values, writes them and gives what was written. A failure is a
    /// <see cref="SettingsFileException"/> and leaves the file as it was.
    /// </summary>
    public LoadResult Change(Action<Dictionary<string, string?>> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        using var held = Lock();
        var current = Load();
        change(current.Values);
        Write(current.Values);
        return current;
    }

    /// <summary>
    /// What the file looks like from outside (whether it is there, its time and length): cheap to read, so a process
    /// that follows another's writes reads the whole file only when this changes. Two writes within the file system's
    /// clock step may share a stamp, so a follower also reads the file now and then whatever the stamp says.
    /// </summary>
    public FileStamp Stamp()
    {
        var info = new FileInfo(FilePath);
        return info.Exists ? new FileStamp(true, info.LastWriteTimeUtc.Ticks, info.Length) : default;
    }

    // A temporary file in the same folder, flushed, then renamed over the old one.
    private void Write(IReadOnlyDictionary<string, string?> values)
    {
        string path = FilePath;
        if (saveRefusal is not null) throw new SettingsFileException(path, $"the settings are not saved: {saveRefusal}");
        string temp = Path.Combine(Folder, TempFileName);
        foreach (var (k, v) in values)
            if (v?.Length > MaxValueLength)
                throw new SettingsFileException(path, $"the settings are not saved: the value of '{k}' has {v.Length:N0} characters, more than the {MaxValueLength:N0} a value may have");
        // Only a regular file (or none) is replaced: a pipe or a device in its place stays.
        if (Path.Exists(path) && RealPath.Resolve(path) is { } real && Path.Exists(real) && !FileKind.IsRegularFile(real))
            throw new SettingsFileException(path, "the settings are not saved: the settings file is not a regular file (a pipe, a device or a socket), which a save never replaces");
        try
        {
            var sorted = new SortedDictionary<string, string?>(StringComparer.Ordinal);
            foreach (var (k, v) in values) sorted[k] = v;
            // One name for every save: a save that dies leaves one file at most, which the next one writes over.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, new Dictionary<string, object> { ["values"] = sorted }, WriteOptions);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new SettingsFileException(path, $"the settings cannot be saved ({ex.Message}); the file was left as it was", ex);
        }
    }

    // The lock file opened for this process alone: on Linux and macOS .NET takes an advisory lock (flock) on it, which
    // every other opener, in this process or another, waits for. It is never deleted: a lock file that comes and goes
    // lets two processes each hold a different one.
    private FileStream Lock()
    {
        string lockPath = Path.Combine(Folder, LockFileName);
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SettingsFileException(FilePath, $"the settings cannot be saved ({ex.Message}); the file was left as it was", ex);
        }
        long deadline = Environment.TickCount64 + LockTimeoutMs;
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (Environment.TickCount64 < deadline && File.Exists(lockPath))
            {
                // Held by another writer, which needs a few milliseconds at most.
                Thread.Sleep(5);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new SettingsFileException(FilePath,
                    $"the settings cannot be saved: the lock file {LockFileName} stayed held by another process or cannot be opened ({ex.Message}); the file was left as it was", ex);
            }
        }
    }

    private static bool TryRead(string text, out Dictionary<string, string?> values, out string fault)
    {
        values = new Dictionary<string, string?>(StringComparer.Ordinal);
        fault = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var map) || map.ValueKind != JsonValueKind.Object)
            {
                fault = "the settings file is not an object with a \"values\" object";
                return false;
            }
            foreach (var p in map.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Null)
                {
                    values[p.Name] = null;
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    fault = $"the value of '{p.Name}' is neither a string nor null";
                    return false;
                }
                var value = p.Value.GetString()!;
                if (value.Length > MaxValueLength)
                {
                    fault = $"the value of '{p.Name}' has {value.Length:N0} characters, more than the {MaxValueLength:N0} a value may have";
                    return false;
                }
                values[p.Name] = value;
            }
            return true;
        }
        catch (JsonException ex)
        {
            fault = $"line {(ex.LineNumber ?? 0) + 1}: the settings file is not valid JSON ({ex.Message})";
            return false;
        }
    }

    private string KeepAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.broken-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.broken-{stamp}-{n}";
        MoveFile(path, aside);
        return aside;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* a stray temporary file is harmless */ }
    }

    /// <summary>The outside look of the values file; equal stamps most likely mean an unchanged file.</summary>
    public readonly record struct FileStamp(bool Exists, long WriteTicks, long Length);

    /// <summary>The stored values, and the problem with the file if it had to be kept aside.</summary>
    /// <remarks>A null value: the user chose the scene's own value for that key.</remarks>
    public sealed record LoadResult(Dictionary<string, string?> Values, SettingsFileException? Problem);
}
