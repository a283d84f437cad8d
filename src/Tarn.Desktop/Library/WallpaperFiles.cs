namespace Tarn.Desktop;

/// <summary>
/// The files of a wallpaper folder that make its package, or its copy in the library when a folder is installed:
/// every regular file beneath it but hidden ones (names beginning with '.', as version control's and editors' swap
/// files), editors' backups (ending in '~') and packages (*.tarn, which a pack may have written into the folder).
/// A link that stays inside the folder and leads to a file counts as that file; a link that leads out, a link to a
/// folder, a pipe, a device or a socket is refused, and so is a folder past <see cref="PackageRules"/>' limits.
/// </summary>
internal static class WallpaperFiles
{
    /// <summary>One file: its name in the package ('/' between folders) and its size when it was listed.</summary>
    public readonly record struct File(string Name, long Length);

    /// <summary>The files, wallpaper.json first and the rest by name; throws <see cref="PackageRefusedException"/>.</summary>
    public static List<File> Collect(string folder)
    {
        string root = RealPath.Resolve(Path.GetFullPath(folder)) ?? throw new PackageRefusedException("its links go round in a loop");
        if (!Directory.Exists(root)) throw new PackageRefusedException("the wallpaper folder does not exist");
        var files = new List<File>();
        var folded = new Dictionary<string, string>(StringComparer.Ordinal);
        long total = 0;
        Walk(root, "");
        if (!files.Exists(f => f.Name == Wallpaper.ManifestFileName))
            throw new PackageRefusedException($"it has no {Wallpaper.ManifestFileName}, so it is no wallpaper folder");
        files.Sort((a, b) => a.Name == Wallpaper.ManifestFileName ? -1 : b.Name == Wallpaper.ManifestFileName ? 1 : string.CompareOrdinal(a.Name, b.Name));
        return files;

        void Walk(string real, string prefix)
        {
            foreach (var info in new DirectoryInfo(real).EnumerateFileSystemInfos())
            {
                string name = prefix + info.Name;
                if (Skipped(info.Name)) continue;
                string quoted = PackageRules.Quote(name);
                if (PackageRules.NameProblem(name) is { } problem) throw new PackageRefusedException($"the file {quoted}: {problem}");
                if (info.LinkTarget is not null)
                {
                    if (!RealPath.TryResolveInside(root, name, "the wallpaper folder", out string target, out string reason))
                        throw new PackageRefusedException($"the link {quoted}: {reason}");
                    if (Directory.Exists(target)) throw new PackageRefusedException($"the link {quoted} leads to a folder; a package takes links to files only");
                    if (!System.IO.File.Exists(target)) throw new PackageRefusedException($"the link {quoted} leads nowhere ('{target}' does not exist)");
                    Add(name, target, quoted);
                }
                else if (info is DirectoryInfo)
                {
                    Walk(info.FullName, name + "/");
                }
                else Add(name, info.FullName, quoted);
            }
        }

        void Add(string name, string real, string quoted)
        {
            if (!FileKind.IsRegularFile(real)) throw new PackageRefusedException($"the file {quoted} is not a regular file (a pipe, a device or a socket)");
            if (folded.TryGetValue(PackageRules.FoldedName(name), out var other))
                throw new PackageRefusedException($"the files {PackageRules.Quote(other)} and {quoted} differ only in case or in the form of an accent, which many systems cannot hold apart");
            folded[PackageRules.FoldedName(name)] = name;
            if (files.Count == PackageRules.MaxEntries) throw new PackageRefusedException($"it holds more than the {PackageRules.MaxEntries:N0} files a package may hold");
            long length = new FileInfo(real).Length;
            if (length > PackageRules.MaxUnpackedBytes - total)
                throw new PackageRefusedException($"its files hold more than the {LimitedFile.Size(PackageRules.MaxUnpackedBytes)} a package may hold");
            total += length;
            files.Add(new File(name, length));
        }
    }

    /// <summary>
    /// Reads one collected file once, beneath the folder (no link followed out of it, checked for kind and size on the
    /// open itself, at most its listed size or what is left of the package's bound).
    /// </summary>
    public static byte[] Read(string folder, File file) =>
        FolderFile.Read(folder, file.Name, (int)Math.Min(PackageRules.MaxUnpackedBytes, int.MaxValue), "a file of a package", "the wallpaper folder");

    /// <summary>Copies the collected files into an empty folder, each written new.</summary>
    public static void CopyInto(string folder, IReadOnlyList<File> files, string target)
    {
        long total = 0;
        foreach (var file in files)
        {
            byte[] bytes = Read(folder, file);
            total += bytes.Length;
            if (total > PackageRules.MaxUnpackedBytes)
                throw new PackageRefusedException($"its files grew past the {LimitedFile.Size(PackageRules.MaxUnpackedBytes)} a wallpaper may hold while they were read");
            string path = Path.Join(target, file.Name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            output.Write(bytes);
        }
    }

    private static bool Skipped(string name) =>
        name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(PackageRules.Extension, StringComparison.OrdinalIgnoreCase);
}
