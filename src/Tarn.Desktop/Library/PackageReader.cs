using System.IO.Compression;

namespace Tarn.Desktop;

/// <summary>
/// A package opened to be installed. Opening it checks every entry from the zip's headers, before anything is
/// written: its name (<see cref="PackageRules.NameProblem"/>), no two names the same where case is ignored, no name
/// both a file and a folder, its kind from the entry's external attributes (a link, a device, a pipe or a socket is
/// refused), its size, and the compression ratio of each entry and of the whole against
/// <see cref="PackageRules"/>' limits, and that wallpaper.json is at the top. <see cref="UnpackInto"/> then counts
/// what actually inflates, since a header may lie: no entry is written past the size its header gives, and an entry
/// that inflates to another size or to other bytes than its checksum says is refused.
/// </summary>
internal sealed class PackageReader : IDisposable
{
    // The file kinds of a Unix mode, in the top half of a zip entry's external attributes.
    private const uint TypeMask = 0xF000;
    private const uint RegularType = 0x8000;
    private const uint FolderType = 0x4000;

    private readonly FileStream file;
    private readonly ZipArchive zip;
    private readonly List<Entry> entries;

    private PackageReader(FileStream file, ZipArchive zip, List<Entry> entries, long unpacked)
    {
        this.file = file;
        this.zip = zip;
        this.entries = entries;
        UnpackedBytes = unpacked;
    }

    /// <summary>One checked entry: its name without a folder's closing '/', whether it is a folder, and its header's sizes.</summary>
    internal readonly record struct Entry(ZipArchiveEntry Zip, string Name, bool IsFolder, long Length, long CompressedLength);

    /// <summary>The entries, checked, in the package's order.</summary>
    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>What the files hold together unpacked, as their headers give it.</summary>
    public long UnpackedBytes { get; }

    /// <summary>
    /// Opens a package file and checks every entry; throws <see cref="PackageRefusedException"/> with the reason when
    /// the file or an entry breaks a rule.
    /// </summary>
    public static PackageReader Open(string path)
    {
        string real = RealPath.Resolve(Path.GetFullPath(path)) ?? throw new PackageRefusedException("its links go round in a loop");
        if (Directory.Exists(real)) throw new PackageRefusedException("it is a folder, not a package file");
        if (!File.Exists(real)) throw new PackageRefusedException("it does not exist");
        if (!FileKind.IsRegularFile(real)) throw new PackageRefusedException("it is not a regular file (a pipe, a device or a socket)");
        var stream = new FileStream(real, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        try
        {
            if (stream.Length > PackageRules.MaxPackageBytes)
                throw new PackageRefusedException($"it is {PackageRules.Bytes(stream.Length)}, over the {LimitedFile.Size(PackageRules.MaxPackageBytes)} a package may weigh");
            long count = ZipEndRecord.EntryCount(stream) ?? throw new PackageRefusedException("it is not a zip file (it has no end record)");
            if (count > PackageRules.MaxEntries)
                throw new PackageRefusedException($"it holds {count:N0} entries, more than the {PackageRules.MaxEntries:N0} a package may hold");
            stream.Position = 0;
            ZipArchive zip;
            try
            {
                zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            }
            catch (InvalidDataException ex)
            {
                throw new PackageRefusedException($"it is not a zip file, or it is damaged: {ex.Message}", ex);
            }
            try
            {
                var (checkedEntries, unpacked) = Check(zip);
                return new PackageReader(stream, zip, checkedEntries, unpacked);
            }
            catch
            {
                zip.Dispose();
                throw;
            }
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static (List<Entry>, long) Check(ZipArchive zip)
    {
        System.Collections.ObjectModel.ReadOnlyCollection<ZipArchiveEntry> all;
        try
        {
            all = zip.Entries;
        }
        catch (InvalidDataException ex)
        {
            throw new PackageRefusedException($"its list of entries is damaged: {ex.Message}", ex);
        }
        if (all.Count > PackageRules.MaxEntries)
            throw new PackageRefusedException($"it holds {all.Count:N0} entries, more than the {PackageRules.MaxEntries:N0} a package may hold");
        var list = new List<Entry>(all.Count);
        // Every name by its folded form, with the name as given, and which of them are folders (named or implied).
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        var files = new HashSet<string>(StringComparer.Ordinal);
        long unpacked = 0, packed = 0;
        foreach (var zipEntry in all)
        {
            string raw = zipEntry.FullName;
            string quoted = PackageRules.Quote(raw);
            if (PackageRules.NameProblem(raw) is { } nameProblem) throw Refused(quoted, nameProblem);
            if (raw.Contains('\uFFFD', StringComparison.Ordinal)) throw Refused(quoted, "its name is not UTF-8 text");
            if (zipEntry.IsEncrypted) throw Refused(quoted, "it is encrypted");
            bool isFolder = KindOf(zipEntry, raw, quoted);
            string name = isFolder ? raw[..^1] : raw;
            long length = zipEntry.Length, compressed = zipEntry.CompressedLength;
            if (length < 0 || compressed < 0) throw Refused(quoted, "its header gives a negative size");
            if (isFolder && length != 0) throw Refused(quoted, $"it is a folder, yet its header gives it {PackageRules.Bytes(length)}");
            if (length > PackageRules.MaxUnpackedBytes - unpacked)
                throw new PackageRefusedException($"its files hold more than {LimitedFile.Size(PackageRules.MaxUnpackedBytes)} unpacked (the entry {quoted} takes it past, at {PackageRules.Bytes(length)})");
            if (length > PackageRules.RatioFreeBytes && length > compressed * PackageRules.MaxRatio)
                throw Refused(quoted, $"it inflates {PackageRules.Ratio(length, compressed)} ({PackageRules.Bytes(compressed)} to {PackageRules.Bytes(length)}), past the ratio of {PackageRules.MaxRatio} to 1 an entry may have");
            unpacked += length;
            packed += compressed;

            string folded = PackageRules.FoldedName(name);
            if (names.TryGetValue(folded, out var earlier))
                throw Refused(quoted, earlier == name
                    ? "the name is given twice"
                    : $"its name and {PackageRules.Quote(earlier)} differ only in case or in the form of an accent, which many systems cannot hold apart");
            names[folded] = name;
            (isFolder ? folders : files).Add(folded);
            // The folders a file's name implies must not be files.
            for (int slash = folded.IndexOf('/', StringComparison.Ordinal); slash > 0; slash = folded.IndexOf('/', slash + 1))
                folders.Add(folded[..slash]);
            list.Add(new Entry(zipEntry, name, isFolder, length, compressed));
        }
        foreach (string folder in folders)
            if (files.Contains(folder)) throw Refused(PackageRules.Quote(names[folder]), "it is a file, and a folder by the names of other entries");
        if (unpacked > PackageRules.RatioFreeBytes && unpacked > packed * PackageRules.MaxRatio)
            throw new PackageRefusedException($"it inflates {PackageRules.Ratio(unpacked, packed)} in all ({PackageRules.Bytes(packed)} to {PackageRules.Bytes(unpacked)}), past the ratio of {PackageRules.MaxRatio} to 1 a package may have");
        if (!files.Contains(PackageRules.FoldedName(Wallpaper.ManifestFileName)) || names[PackageRules.FoldedName(Wallpaper.ManifestFileName)] != Wallpaper.ManifestFileName)
            throw new PackageRefusedException($"it has no {Wallpaper.ManifestFileName} at its top, so it holds no wallpaper (tarn pack makes packages)");
        return (list, unpacked);
    }

    // Whether an entry is a folder: from the Unix mode of its attributes when the zip was made where files have one,
    // else from its name. Any kind other than a file or a folder is refused.
    private static bool KindOf(ZipArchiveEntry entry, string raw, string quoted)
    {
        bool named = raw.EndsWith('/');
        uint type = ((uint)entry.ExternalAttributes >> 16) & TypeMask;
        switch (type)
        {
            case 0: return named;
            case RegularType when !named: return false;
            case FolderType when named: return true;
            case RegularType: throw Refused(quoted, "it is marked a file, yet its name ends in '/'");
            case FolderType: throw Refused(quoted, "it is marked a folder, yet its name does not end in '/'");
            case 0xA000: throw Refused(quoted, "it is a symbolic link, which a package may not hold");
            case 0x2000: throw Refused(quoted, "it is a character device, which a package may not hold");
            case 0x6000: throw Refused(quoted, "it is a block device, which a package may not hold");
            case 0x1000: throw Refused(quoted, "it is a named pipe, which a package may not hold");
            case 0xC000: throw Refused(quoted, "it is a socket, which a package may not hold");
            default: throw Refused(quoted, $"it is of an unknown kind (mode {type:x4}), which a package may not hold");
        }
    }

    /// <summary>
    /// Writes every entry into a folder (empty, made by the caller): folders made, files created new (never over
    /// anything). What each entry inflates to is counted as it comes and must be what its header gives, bytes and
    /// checksum: throws <see cref="PackageRefusedException"/> at the first that is not, leaving the caller to remove
    /// the folder.
    /// </summary>
    public void UnpackInto(string folder)
    {
        var buffer = new byte[1 << 16];
        long total = 0;
        foreach (var entry in entries)
        {
            string target = Path.Join(folder, entry.Name);
            if (entry.IsFolder)
            {
                Directory.CreateDirectory(target);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            string quoted = PackageRules.Quote(entry.Name);
            var crc = new Crc32();
            long written = 0;
            try
            {
                using var input = entry.Zip.Open();
                using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
                int read;
                // One byte past what the header gives is asked for, so an entry that would go on is noticed.
                while ((read = input.Read(buffer, 0, (int)Math.Min(buffer.Length, entry.Length - written + 1))) > 0)
                {
                    written += read;
                    if (written > entry.Length) throw Refused(quoted, $"it inflates past the {PackageRules.Bytes(entry.Length)} its header gives");
                    if (total + written > PackageRules.MaxUnpackedBytes) throw new PackageRefusedException($"its files inflate past {LimitedFile.Size(PackageRules.MaxUnpackedBytes)}");
                    crc.Append(buffer.AsSpan(0, read));
                    output.Write(buffer, 0, read);
                }
            }
            catch (Exception ex) when (ex is InvalidDataException or NotSupportedException)
            {
                throw Refused(quoted, $"it cannot be unpacked: {ex.Message}", ex);
            }
            if (written != entry.Length) throw Refused(quoted, $"it inflates to {PackageRules.Bytes(written)}, not the {PackageRules.Bytes(entry.Length)} its header gives: the package is damaged");
            if (crc.Value != entry.Zip.Crc32) throw Refused(quoted, "its contents do not match the checksum its header gives: the package is damaged");
            total += written;
        }
    }

    public void Dispose()
    {
        zip.Dispose();
        file.Dispose();
    }

    private static PackageRefusedException Refused(string quotedName, string why, Exception? inner = null) =>
        inner is null ? new($"the entry {quotedName}: {why}") : new($"the entry {quotedName}: {why}", inner);
}
