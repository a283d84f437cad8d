namespace Tarn.Desktop.Tests;

/// <summary>Copies of wallpaper folders for tests that change or break them.</summary>
internal static class TestFolders
{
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
