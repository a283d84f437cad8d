/*
 * Runs the install and uninstall commands in a child process on packages built in memory, and
 * checks the exit code, the text printed and what is left on disk. Make turns a case's name into
 * the bytes of a bad package, mostly by adding an entry to a small valid wallpaper or by changing
 * a length in its headers. The package, the data folder and the target of the absolute entry all
 * lie under one temporary folder, so one search of it finds anything written astray. The second
 * test follows one id through install, replace and uninstall, each step resting on the state the
 * one before left.
 */
using System.IO.Compression;
using System.Text;
using static Tarn.Desktop.Tests.TestPackages;

namespace Tarn.Desktop.Tests;

/// <summary>
/// tarn install of hostile packages, run as a user runs it: each is refused with exit code 1 and its reason, writes
/// nothing outside the library and leaves no folder in it.
/// </summary>
public sealed class PackageInstallTests : IDisposable
{
    /// <summary>
    /// Built when first asked for and then kept for the class, since each case gets a new instance.
    /// What is held is the deflated zip, far smaller than the 1,073,741,824 zeros in it.
    /// </summary>
    private static readonly Lazy<byte[]> Gigabyte = new(() => WallpaperWithZeros("zeros.bin", 1L << 30));
    private readonly TempFolder temp = new();

    private string DataHome => Path.Combine(temp.Path, "data");

    // A name outside the library that an absolute entry points at.
    private string Outside => Path.Combine(temp.Path, "outside", "abs");

    /// <summary>
    /// Each reason is a piece of the printed message. 'many' counts 20,002 because the 20,000 added
    /// entries follow the wallpaper's own two. 'ratio' stops at '1,0' because deflate shrinks zeros
    /// about a thousand to one and the last digits depend on the compressor.
    /// </summary>
    [Theory]
    [InlineData("dot-dot", "the entry '../x': its name climbs out of the package's folder ('..')")]
    [InlineData("dot-dot-inside", "its name climbs out of the package's folder")]
    [InlineData("absolute", "its name is an absolute path")]
    [InlineData("drive", "the entry 'C:/x': its name begins with a drive letter")]
    [InlineData("backslash", "its name holds a backslash")]
    [InlineData("nul", "the entry 'a\\u0000b': its name holds a NUL character")]
    [InlineData("escape", "the entry 'a\\u001b[2Jb': its name holds a control character")]
    [InlineData("link", "the entry 'res/passwd': it is a symbolic link")]
    [InlineData("device", "it is a character device")]
    [InlineData("fifo", "it is a named pipe")]
    [InlineData("folder-with-bytes", "it is a folder, yet its header gives it")]
    [InlineData("twice", "the entry 'main.scene.json': the name is given twice")]
    [InlineData("case", "its name and 'main.scene.json' differ only in case")]
    [InlineData("file-and-folder", "the entry 'res': it is a file, and a folder by the names of other entries")]
    [InlineData("many", "it holds 20,002 entries, more than the 10,000 a package may hold")]
    [InlineData("gigabyte", "more than 256 MiB unpacked (the entry 'zeros.bin' takes it past, at 1,073,741,824 bytes)")]
    [InlineData("ratio", "the entry 'zeros.bin': it inflates 1,0")]
    [InlineData("ratio-in-all", "in all")]
    [InlineData("claims-less", "the entry 'noise.bin': it inflates past the 1,000 bytes its header gives")]
    [InlineData("claims-less-deflated", "the entry 'noise.bin': its contents do not match the checksum its header gives")]
    [InlineData("claims-more", "the entry 'noise.bin': it inflates to 100,000 bytes, not the 200,000 bytes its header gives")]
    [InlineData("no-manifest", "it has no wallpaper.json at its top")]
    [InlineData("nested-manifest", "it has no wallpaper.json at its top")]
    [InlineData("not-a-zip", "it is not a zip file")]
    [InlineData("cut-short", "it is not a zip file")]
    [InlineData("does-not-validate", "it does not validate, 1 problem(s):")]
    public void A_hostile_package_is_refused_with_its_reason_and_leaves_nothing(string kind, string reason)
    {
        string package = Path.Combine(temp.Path, "hostile.tarn");
        File.WriteAllBytes(package, Make(kind));

        var (code, output) = Install(package);

        // The code must be exactly this one, so a crash that ends with another code does not pass
        // for a refusal.
        Assert.True(code == ExitCodes.Problem, $"exit code {code}: {output}");
        Assert.Contains("'" + package + "' is refused: ", output);
        Assert.Contains(reason, output);
        Assert.Contains("Nothing was installed.", output);
        // Nothing was made beside the package but the library's empty folder (when the refusal came after it was made).
        var left = Directory.EnumerateFileSystemEntries(temp.Path, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(temp.Path, p))
            .Except(["data", "data/tarn", "data/tarn/wallpapers"]).ToList();
        // Climbing entries would show up here too. From a staging folder in data/tarn/wallpapers,
        // '../x' lands in that library folder and 'res/../../../x' in data/tarn, both under the
        // folder searched.
        Assert.Equal(["hostile.tarn"], left);
        Assert.False(Path.Exists(Outside), "an absolute entry was written outside the library");
    }

    [Fact]
    public void A_package_installs_once_and_again_only_with_replace_which_keeps_the_old_one_while_the_new_does_not_validate()
    {
        string package = Path.Combine(temp.Path, "Night Sky.tarn");
        // The package gives the folder an entry of its own, with a folder's mode and no bytes,
        // which is accepted. The note's text tells the versions apart later.
        File.WriteAllBytes(package, WallpaperWith(new Entry("res/", [], Folder), new Entry("res/note.txt", "one"u8.ToArray())));
        var (code, output) = Install(package);
        Assert.True(code == 0, output);
        Assert.Contains("Installed 'Packed' as night-sky in ", output);
        // The id comes from the package's file name, 'Night Sky.tarn', while the name printed,
        // 'Packed', comes from its manifest.
        string installed = Path.Combine(DataHome, "tarn", "wallpapers", "night-sky");
        Assert.Equal("one", File.ReadAllText(Path.Combine(installed, "res", "note.txt")));

        (code, output) = Install(package);
        // The very same package is refused the second time, so being installed is reason enough.
        Assert.True(code == ExitCodes.Problem, output);
        Assert.Contains("the wallpaper 'night-sky' is installed already; give --replace", output);

        // A new version that does not validate replaces nothing.
        File.WriteAllBytes(package, Zip([new("wallpaper.json", "{ \"scenes\": [] }"u8.ToArray())]));
        (code, output) = Install(package, "--replace");
        Assert.True(code == ExitCodes.Problem, output);
        // The old note is still whole, so the new package is validated before the installed folder
        // is touched.
        Assert.Equal("one", File.ReadAllText(Path.Combine(installed, "res", "note.txt")));

        // This version has no 'res/' entry, so the folder has to be made from the file's name.
        File.WriteAllBytes(package, WallpaperWith(new Entry("res/note.txt", "two"u8.ToArray())));
        (code, output) = Install(package, "--replace");
        Assert.True(code == 0, output);
        Assert.Contains("replacing the one that was there", output);
        Assert.Equal("two", File.ReadAllText(Path.Combine(installed, "res", "note.txt")));
        // One folder is left: neither the staging folder nor the replaced version stays beside it.
        Assert.Equal(["night-sky"], Directory.GetDirectories(Path.GetDirectoryName(installed)!).Select(Path.GetFileName));

        (code, output) = Run("uninstall", "night-sky");
        Assert.True(code == 0, output);
        Assert.False(Path.Exists(installed));
        (code, output) = Run("uninstall", "night-sky");
        // Uninstalling twice is a problem with a message of its own, not a silent success.
        Assert.True(code == ExitCodes.Problem && output.Contains("No wallpaper 'night-sky' is installed", StringComparison.Ordinal), output);
        (code, output) = Run("uninstall", "../data");
        // A name that is not an id is refused for its form, before any question of whether it is
        // installed.
        Assert.True(code == ExitCodes.Problem && output.Contains("is not an id", StringComparison.Ordinal), output);
        Assert.True(Directory.Exists(DataHome));
    }

    public void Dispose() => temp.Dispose();

    private (int Code, string Output) Install(string package, params string[] more) => Run(["install", package, .. more]);

    /// <summary>
    /// Both variables point into the temporary folder, so the child process works on this test's
    /// library and not on the user's.
    /// </summary>
    private (int Code, string Output) Run(params string[] args) =>
        DesktopProcess.RunWith(new Dictionary<string, string?> { ["XDG_DATA_HOME"] = DataHome, ["HOME"] = temp.Path }, args);

    /// <summary>
    /// Builds the package for one case. Entries added by WallpaperWith come after the wallpaper's
    /// own, so in 'twice' and 'case' the added name is the one that clashes. 'no-manifest' skips
    /// the first entry and so relies on Wallpaper() giving wallpaper.json first. In
    /// 'folder-with-bytes' the mode is null, so the slash at the end of the name is what marks a
    /// folder.
    /// </summary>
    private byte[] Make(string kind)
    {
        // Random bytes hardly deflate, so the cases with a false length are not refused for their
        // ratio instead. The fixed seed gives the same bytes in each run.
        var noise = new byte[100_000];
        new Random(7).NextBytes(noise);
        // The noise is 100,000 bytes long. Stored with 1,000 claimed, it runs past the claim;
        // deflated with 1,000 claimed, reading stops there and the checksum of the whole does not
        // match; with 200,000 claimed, it ends early. 'cut-short' drops 30 bytes, which takes the
        // zip's 22-byte end record and a little of the directory before it, so the package no
        // longer opens as a zip.
        return kind switch
        {
            "dot-dot" => WallpaperWith(new Entry("../x", "x"u8.ToArray())),
            "dot-dot-inside" => WallpaperWith(new Entry("res/../../../x", "x"u8.ToArray())),
            "absolute" => WallpaperWith(new Entry(Outside, "x"u8.ToArray())),
            "drive" => WallpaperWith(new Entry("C:/x", "x"u8.ToArray())),
            "backslash" => WallpaperWith(new Entry("..\\x", "x"u8.ToArray())),
            "nul" => WallpaperWith(new Entry("a\0b", "x"u8.ToArray())),
            "escape" => WallpaperWith(new Entry("a\u001b[2Jb", "x"u8.ToArray())),
            "link" => WallpaperWith(new Entry("res/passwd", "/etc/passwd"u8.ToArray(), Link)),
            "device" => WallpaperWith(new Entry("res/zero", [], CharDevice)),
            "fifo" => WallpaperWith(new Entry("res/pipe", [], Fifo)),
            "folder-with-bytes" => WallpaperWith(new Entry("res/", "x"u8.ToArray(), null)),
            "twice" => WallpaperWith(new Entry("main.scene.json", "{}"u8.ToArray())),
            "case" => WallpaperWith(new Entry("MAIN.scene.json", "{}"u8.ToArray())),
            "file-and-folder" => WallpaperWith(new Entry("res", "x"u8.ToArray()), new Entry("res/x", "x"u8.ToArray())),
            "many" => WallpaperWith(Enumerable.Range(0, 20_000).Select(i => new Entry($"res/{i}.txt", [], Regular, CompressionLevel.NoCompression)).ToArray()),
            "gigabyte" => Gigabyte.Value,
            "ratio" => WallpaperWithZeros("zeros.bin", 16 << 20),
            // Each under the size whose ratio counts, together far past the ratio.
            "ratio-in-all" => WallpaperWith(Enumerable.Range(0, 100).Select(i => new Entry($"res/{i}.bin", new byte[60_000])).ToArray()),
            "claims-less" => WithClaimedLength(WallpaperWith(new Entry("noise.bin", noise, Regular, CompressionLevel.NoCompression)), "noise.bin", 1000),
            // The zip reader stops a deflated entry at the size its header gives; what it gave then is not what the checksum is of.
            "claims-less-deflated" => WithClaimedLength(WallpaperWith(new Entry("noise.bin", noise)), "noise.bin", 1000),
            "claims-more" => WithClaimedLength(WallpaperWith(new Entry("noise.bin", noise, Regular, CompressionLevel.NoCompression)), "noise.bin", 200_000),
            "no-manifest" => Zip(Wallpaper().Skip(1)),
            "nested-manifest" => Zip(Wallpaper().Select(e => e with { Name = "lake/" + e.Name })),
            "not-a-zip" => noise,
            "cut-short" => WallpaperWith()[..^30],
            "does-not-validate" => Zip([Wallpaper()[0], new Entry("main.scene.json", Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "x", "components": [ { "type": "NoSuchThing" } ] } ] }"""))]),
            _ => throw new ArgumentException(kind),
        };
    }
}
