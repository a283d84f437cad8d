namespace Tarn.Desktop.Tests;

/// <summary>Copies of wallpaper folders for tests that change or break them.</summary>
internal static class TestFolders
{
    /// <summary>
    /// The small test scene (a red cube, a green sphere and a blue plane before a camera), kept among the tests'
    /// fixtures: the demos people look at are under wallpapers/.
    /// </summary>
    public const string DemoLakeName = "demo-lake";

    /// <summary>The folder of <see cref="DemoLakeName"/>, found above the test binaries.</summary>
    public static string DemoLake => Fixture(DemoLakeName);

    /// <summary>A wallpaper of the tests' fixtures (tests/Tarn.Desktop.Tests/Fixtures) by its folder name.</summary>
    public static string Fixture(string name) =>
        Path.Combine(WallpaperFolders.RepositoryRoot() ?? throw new InvalidOperationException("The repository (Tarn.slnx) was not found above the test binaries."),
            "tests", "Tarn.Desktop.Tests", "Fixtures", name);

    /// <summary>Copies every file under one folder to the same place under another.</summary>
    public static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>A copy of a folder in a new temporary folder named with the prefix; gives its path.</summary>
    public static string CopyToTemp(string from, string prefix)
    {
        string target = Path.Combine(Path.GetTempPath(), "tarn-tests", prefix + Guid.NewGuid().ToString("N"));
        Copy(from, target);
        return target;
    }
}
