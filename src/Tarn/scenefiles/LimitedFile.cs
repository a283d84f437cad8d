using System.Globalization;

namespace Tarn;

/// <summary>
/// Reads the files a wallpaper is made of (scene files, manifests) whole, but only regular files, and never more than a
/// stated size: a device such as /dev/zero would be read until memory runs out, and a pipe would keep the reader
/// waiting for ever. Links are resolved first and the real file is what gets opened, without following a link, so the
/// file read is the one checked (<see cref="FolderFile"/> reads a file that must also stay inside a folder).
/// </summary>
public static class LimitedFile
{
    /// <summary>
    /// The bytes of a file of at most <paramref name="maxBytes"/> bytes. A folder, a pipe, a device, a file over the
    /// limit (by its size before reading, or by what could be read, as a file can grow) and links that loop are refused
    /// with an <see cref="IOException"/> whose message says why ("it is a folder, not a file"), for the caller to put
    /// after the file's name; a missing file is the usual <see cref="FileNotFoundException"/>.
    /// </summary>
    /// <param name="path">The file.</param>
    /// <param name="maxBytes">The most bytes the file may hold.</param>
    /// <param name="kind">What the file is, for the message about its size: "a scene file".</param>
    public static byte[] ReadAllBytes(string path, int maxBytes, string kind) => FolderFile.ReadAnywhere(path, maxBytes, kind);

    /// <summary>A size for messages: "16 MiB", "64 KiB" when it is a whole number of them, else "1,999 bytes".</summary>
    public static string Size(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024 * 1024)} MiB")
        : bytes >= 1024 && bytes % 1024 == 0 ? string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024} KiB")
        : Bytes(bytes);

    internal static string Bytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes:N0} bytes");
}
