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
        TestPng.WriteHeader(Path.Combine(Root, "bgs", "01.png"), 10, 10);
        TestPng.WriteHeader(Path.Combine(Root, "bgs", "night.png"), 20, 10);
        TestPng.WriteHeader(Path.Combine(Root, "bgs", "day.png"), 30, 10);
        TestPng.WriteHeader(Path.Combine(Folder, "outside.png"), 40, 10);
    }

    public string Folder { get; }

    /// <summary>The resource folder to give the engine.</summary>
    public string Root { get; }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
