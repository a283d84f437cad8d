namespace Tarn.Tests;

/// <summary>A temporary wallpaper-like folder with a resource folder of small PNG and sound files.</summary>
public sealed class SceneFileFixture : IDisposable
{
    public SceneFileFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tarn-scenefiles-" + Guid.NewGuid().ToString("N"));
        Resources = Path.Combine(Folder, "res");
        Directory.CreateDirectory(Path.Combine(Resources, "bgs"));
        TestPng.WriteHeader(Path.Combine(Resources, "bgs", "moon.png"), 64, 32);
        TestPng.WriteHeader(Path.Combine(Resources, "grain.png"), 8, 8);
        File.WriteAllBytes(Path.Combine(Resources, "wind.ogg"), [1, 2, 3]);
    }

    public string Folder { get; }

    public string Resources { get; }

    /// <summary>The registry of the Tarn library with the test components.</summary>
    public static ComponentRegistry Registry { get; } = ComponentRegistry.Default.With(typeof(SceneFileProbe), typeof(SceneFileTarget));

    /// <summary>Writes a file under the folder and gives its full path.</summary>
    public string Write(string relative, string text)
    {
        string path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>An engine whose resources hold this folder's files and the named assets "Water", "Sky" and "Moon".</summary>
    public Engine MakeEngine()
    {
        var engine = new Engine(randomSeed: 1);
        engine.Resources.Root = Resources;
        engine.Resources.Register("Water", new Material { Color = new Color(0, 0, 1) });
        var sky = new Material();
        sky.SetColor("_TopColor", Color.white);
        engine.Resources.Register("Sky", sky);
        engine.Resources.Register("Moon", engine.Resources.Load<Sprite>("bgs/moon")!);
        return engine;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
