using System.IO.Compression;

namespace Tarn.Desktop;

/// <summary>
/// Writes a wallpaper's package: a zip of its files (<see cref="WallpaperFiles"/>) with wallpaper.json first, and a
/// moving preview at the top when one is given, written whole or not at all (<see cref="OutputFile"/>). Each file is
/// deflated unless that would pass half the ratio an install takes (<see cref="PackageRules.MaxRatio"/>): such a file
/// (a stretch of silence, a flat picture) is stored as it is, so every package this writes installs.
/// </summary>
internal static class PackageWriter
{
    private const int UnixFileAttributes = (0x8000 | 0b110_100_100) << 16;

    /// <summary>What was written: the files, what they hold and what the package weighs.</summary>
    public readonly record struct Written(int Files, long UnpackedBytes, long PackageBytes);

    /// <summary>Writes the package of the files of a folder, with the preview's bytes under <see cref="PackageRules.PreviewFileName"/> when given.</summary>
    public static Written Write(string folder, IReadOnlyList<WallpaperFiles.File> files, byte[]? preview, string output)
    {
        ArgumentNullException.ThrowIfNull(files);
        long unpacked = 0;
        OutputFile.WriteWhole(output, stream =>
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
            foreach (var file in files)
            {
                byte[] bytes = WallpaperFiles.Read(folder, file);
                unpacked += bytes.Length;
                if (unpacked > PackageRules.MaxUnpackedBytes)
                    throw new PackageRefusedException($"its files grew past the {LimitedFile.Size(PackageRules.MaxUnpackedBytes)} a package may hold while they were read");
                Add(zip, file.Name, bytes, File.GetLastWriteTime(Path.Join(folder, file.Name)));
            }
            if (preview is not null)
            {
                Add(zip, PackageRules.PreviewFileName, preview, DateTime.Now);
                unpacked += preview.Length;
            }
        });
        return new Written(files.Count + (preview is null ? 0 : 1), unpacked, new FileInfo(output).Length);
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes, DateTime modified)
    {
        var entry = zip.CreateEntry(name, DeflatesTooFar(bytes) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        entry.ExternalAttributes = UnixFileAttributes;
        // A zip's times run from 1980 to 2107.
        entry.LastWriteTime = modified.Year is >= 1980 and < 2108 ? modified : new DateTime(1980, 1, 1, 0, 0, 0, DateTimeKind.Local);
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    // Whether deflating the bytes would pass half the highest ratio, left as margin for the zip's own deflater.
    private static bool DeflatesTooFar(byte[] bytes)
    {
        if (bytes.Length < 2 * PackageRules.MaxRatio) return false;
        var counter = new CountingStream();
        using (var deflate = new DeflateStream(counter, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(bytes);
        return counter.Length * (PackageRules.MaxRatio / 2) < bytes.Length;
    }

    // Counts what is written to it and keeps nothing.
    private sealed class CountingStream : Stream
    {
        private long count;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => count;
        public override long Position { get => count; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => this.count += count;
        public override void Write(ReadOnlySpan<byte> buffer) => count += buffer.Length;
    }
}
