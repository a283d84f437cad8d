namespace Tarn.Tests;

/// <summary>
/// A temporary resource folder with background sprites under "bgs/" ("01", "night", "day") and one picture,
/// "outside", next to the folder, where no resource path may reach.
/// </summary>
internal sealed class SpriteFolder : IDisposable
{
    public SpriteFolder()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tarn-sprites-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Folder, "res");
        Directory.CreateDirectory(Path.Combine(Root, "bgs"));
        WritePng(Path.Combine(Root, "bgs", "01.png"), 10, 10);
        WritePng(Path.Combine(Root, "bgs", "night.png"), 20, 10);
        WritePng(Path.Combine(Root, "bgs", "day.png"), 30, 10);
        WritePng(Path.Combine(Folder, "outside.png"), 40, 10);
    }

    public string Folder { get; }

    /// <summary>The resource folder to give the engine.</summary>
    public string Root { get; }

    // The header is all the engine reads of a PNG.
    private static void WritePng(string path, int width, int height)
    {
        var bytes = new byte[33];
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        signature.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
