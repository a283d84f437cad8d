using System.IO.Compression;

namespace Tarn.Desktop.Tests;

/// <summary>
/// Each demo packed, installed into a library of its own and run by its id, as a user does it: the package holds the
/// folder's files with wallpaper.json first (and the preview when asked for), tarn list shows it, tarn render ID
/// renders it and tarn preview ID opens its window.
/// </summary>
[Collection("Child windows")]
public sealed class DemoPackageTests : IDisposable
{
    private readonly TempFolder temp = new();

    [WindowTheory]
    [InlineData("demo-lake", true)]
    [InlineData("autumn-lake", false)]
    [InlineData("meadow-2d", false)]
    public void A_demo_packs_installs_lists_and_runs_by_its_id(string demo, bool preview)
    {
        // The small test scene, which makes the preview quickly, is among the fixtures; the demos are in wallpapers/.
        string folder = demo == TestFolders.DemoLakeName ? TestFolders.DemoLake
            : WallpaperFolders.Find(demo) ?? throw new InvalidOperationException($"wallpapers/{demo} was not found above the test binaries.");
        string package = Path.Combine(temp.Path, demo + ".tarn");
        var (code, output) = Run(["pack", folder, "-o", package, .. preview ? Array.Empty<string>() : ["--no-preview"]]);
        Assert.True(code == 0, output);
        Assert.Contains(preview ? "with a preview (preview.gif, 200 x " : "with no preview (--no-preview)", output);
        using (var zip = ZipFile.OpenRead(package))
        {
            Assert.Equal(Wallpaper.ManifestFileName, zip.Entries[0].FullName);
            var expected = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).ToHashSet();
            if (preview) expected.Add(PackageRules.PreviewFileName);
            Assert.Equal(expected.Order(), zip.Entries.Select(e => e.FullName).Order());
            if (preview)
            {
                using var gif = zip.GetEntry(PackageRules.PreviewFileName)!.Open();
                var header = new byte[6];
                gif.ReadExactly(header);
                Assert.Equal("GIF89a"u8.ToArray(), header);
            }
        }

        (code, output) = Run("install", package);
        Assert.True(code == 0, output);
        (code, output) = Run("list");
        Assert.True(code == 0, output);
        string installed = Path.Combine(temp.Path, "data", "tarn", "wallpapers", demo);
        Assert.Matches($@"(?m)^{demo}\s+{System.Text.RegularExpressions.Regex.Escape(Wallpaper.Load(folder).Name)}\s+\S+ (KiB|MiB)\s+yes\s+{System.Text.RegularExpressions.Regex.Escape(installed)}$", output);

        (code, output) = Run("install", package);
        Assert.True(code == ExitCodes.Problem && output.Contains("is installed already; give --replace", StringComparison.Ordinal), output);

        string frames = Path.Combine(temp.Path, "frames");
        (code, output) = Run("render", demo, "--frames", "1", "--out", frames, "--size", "90x160");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(frames, FrameRecorder.FileName(1))), output);
        (code, output) = Run("preview", demo, "--exit-after", "2");
        Assert.True(code == 0, output);
    }

    public void Dispose() => temp.Dispose();

    private (int Code, string Output) Run(params string[] args) =>
        DesktopProcess.RunWith(new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = Path.Combine(temp.Path, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(temp.Path, "config"),
            ["HOME"] = temp.Path,
        }, args);
}
