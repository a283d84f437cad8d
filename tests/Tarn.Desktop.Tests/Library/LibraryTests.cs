/*
 * Exercises the library inside the test process: ids derived from names, a wallpaper argument
 * resolved to a folder, folders packed and installed, and the state an install leaves on disk.
 * xUnit makes a new instance for each case, so each has its own temporary folder with the
 * library's root inside it, and Dispose removes both. Steps of a test hand their results on
 * through the disk, not through objects, so their order matters: an installed folder, a link or a
 * leftover made early decides what a later call answers.
 */
using System.IO.Compression;
using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>The library's ids, the wallpaper argument's resolution, folders packed and installed, and what an install leaves.</summary>
public sealed class LibraryTests : IDisposable
{
    private readonly TempFolder temp = new();

    /// <summary>
    /// Each read makes a new object over the same folder, so what one command installed is seen by
    /// the next through the disk.
    /// </summary>
    private WallpaperLibrary Library => new(Path.Combine(temp.Path, "library"));

    /// <summary>
    /// 'Night Sky (v2).TARN' loses its extension whatever its case, is lowered, and has its space
    /// and brackets turned to dashes with none left at the end: night-sky-v2. Accents are dropped
    /// but underscores stay, and a name with no usable letter gives no id at all.
    /// </summary>
    [Theory]
    [InlineData("autumn-lake.tarn", "autumn-lake")]
    [InlineData("Night Sky (v2).TARN", "night-sky-v2")]
    [InlineData("/some/folder/Été_à_Paris/", "ete_a_paris")]
    [InlineData("--lake--", "lake")]
    [InlineData("日本", null)]
    [InlineData("..", null)]
    public void An_id_is_made_from_a_name_safe_as_a_folder_name(string name, string? id)
    {
        Assert.Equal(id is not null, WallpaperId.TryDerive(name, out string made));
        if (id is not null) Assert.Equal(id, made);
        // A name too long is cut to the limit, not refused.
        Assert.True(WallpaperId.TryDerive(new string('a', 100) + ".tarn", out string cut) && cut.Length == WallpaperId.MaxLength);
        // IsValid judges a name as it stands and mends nothing: 'A' and 'a b' fail here, though
        // TryDerive lowers capitals and replaces spaces.
        foreach (string bad in new[] { "", "-x", ".x", "A", "a/b", "a b", "..", new string('a', 65) }) Assert.False(WallpaperId.IsValid(bad), bad);
    }

    [Fact]
    public void A_wallpaper_argument_is_a_folder_first_then_an_installed_id()
    {
        var library = Library;
        string installed = library.FolderOf("lake");
        // An empty folder under the library's root is enough for the locator to count the id as
        // installed.
        Directory.CreateDirectory(installed);
        string work = Path.Combine(temp.Path, "work");
        Directory.CreateDirectory(Path.Combine(work, "mine"));

        // The last argument is the folder that relative names start from, so the result does not
        // hang on the current directory. It holds no 'lake' yet, so the id answers.
        Assert.True(WallpaperLocator.TryResolve("lake", library, out string folder, out _, work));
        Assert.Equal(installed, folder);
        // Now the name fits both a folder and an id, and the folder wins.
        Directory.CreateDirectory(Path.Combine(work, "lake"));
        Assert.True(WallpaperLocator.TryResolve("lake", library, out folder, out _, work));
        Assert.Equal(Path.Combine(work, "lake"), folder);
        Assert.True(WallpaperLocator.TryResolve("mine/", library, out folder, out _, work));
        Assert.Equal(Path.Combine(work, "mine"), folder);

        File.WriteAllText(Path.Combine(work, "x.tarn"), "");
        Assert.False(WallpaperLocator.TryResolve("x.tarn", library, out _, out string error, work));
        Assert.Contains("'x.tarn' is a package; install it first (tarn install x.tarn)", error);
        // A bare word may be an id, so its error speaks of installed ids; './sea/' below is
        // written as a path, so its error speaks of a folder alone.
        Assert.False(WallpaperLocator.TryResolve("sea", library, out _, out error, work));
        Assert.Contains("no wallpaper of that id is installed (tarn list shows them)", error);
        Assert.False(WallpaperLocator.TryResolve("./sea/", library, out _, out error, work));
        Assert.Equal("the wallpaper folder './sea/' does not exist", error);
    }

    [Fact]
    public void A_folder_is_packed_and_installed_without_its_hidden_files_and_links_that_lead_out_are_refused()
    {
        // The folder's name differs from the package's, so installing each gives its own id:
        // 'my-lake' from the folder, 'lake' from lake.tarn.
        string folder = Path.Combine(temp.Path, "My Lake");
        foreach (var entry in TestPackages.Wallpaper()) temp.Write(Path.Combine("My Lake", entry.Name), Encoding.UTF8.GetString(entry.Bytes));
        temp.Write("My Lake/.git/config", "x");
        temp.Write("My Lake/main.scene.json~", "x");
        temp.Write("My Lake/old.tarn", "x");
        // A second of silence: deflated it would pass the ratio an install takes, so it is stored.
        File.WriteAllBytes(Path.Combine(folder, "silence.raw"), new byte[2 << 20]);
        // This link stays inside the folder, so it is followed and packed as an entry of its own,
        // same.json.
        File.CreateSymbolicLink(Path.Combine(folder, "same.json"), "wallpaper.json");

        string package = Path.Combine(temp.Path, "lake.tarn");
        var report = new StringWriter();
        Assert.Equal(ExitCodes.Success, PackCommand.Run(folder, package, noPreview: true, report));
        using (var zip = ZipFile.OpenRead(package))
        {
            Assert.Equal(["wallpaper.json", "main.scene.json", "same.json", "silence.raw"], zip.Entries.Select(e => e.FullName));
            var silence = zip.GetEntry("silence.raw")!;
            // Equal lengths show that the entry was stored and not deflated.
            Assert.Equal(silence.Length, silence.CompressedLength);
        }
        Assert.Equal(ExitCodes.Success, InstallCommand.Run(package, false, null, Library, report));
        Assert.Equal(ExitCodes.Success, InstallCommand.Run(folder, false, null, Library, report));
        Assert.Equal(["lake", "my-lake"], Library.Ids());
        Assert.Equal(2 << 20, new FileInfo(Path.Combine(Library.FolderOf("my-lake"), "silence.raw")).Length);
        Assert.False(Path.Exists(Path.Combine(Library.FolderOf("my-lake"), ".git")));

        string secret = temp.Write("secret.txt", "not the wallpaper's");
        File.CreateSymbolicLink(Path.Combine(folder, "leak.txt"), secret);
        // Collect throws, while the command below turns the same refusal into an exit code.
        var refused = Assert.Throws<PackageRefusedException>(() => WallpaperFiles.Collect(folder));
        Assert.StartsWith("the link 'leak.txt': a link leads it out of the wallpaper folder", refused.Message);
        // Replacing is on and the id is that of the installed copy, so 'installed already' cannot
        // be the reason for the refusal.
        Assert.Equal(ExitCodes.Problem, InstallCommand.Run(folder, true, "my-lake", Library, report));
        Assert.False(File.Exists(Path.Combine(Library.FolderOf("my-lake"), "leak.txt")));
    }

    [Fact]
    public void An_install_removes_what_a_dead_install_left_and_lists_only_ids()
    {
        var library = Library;
        // The first number in a staging folder's name is the id of the process that made it; this
        // one is past the largest that Linux gives, 4,194,304.
        string dead = Path.Combine(library.Root, ".install-999999999-0");
        string ours = Path.Combine(library.Root, $".install-{Environment.ProcessId}-0");
        temp.Write(Path.Combine(dead, "wallpaper.json"), "{}");
        Directory.CreateDirectory(ours);
        Directory.CreateDirectory(Path.Combine(library.Root, "Not An Id"));

        // The first function fills the staging folder and the second returns the problems found,
        // where an empty list lets the install go through. Leftovers are swept during this call,
        // so the checks come after it.
        library.Install("lake", replace: false, staging => File.WriteAllText(Path.Combine(staging, "x"), "x"), _ => []);

        Assert.False(Directory.Exists(dead), "the folder of a process that is gone stays");
        Assert.True(Directory.Exists(ours), "the folder of a process that runs was taken");
        Assert.Equal(["lake"], library.Ids());
        // A validation that fails, or a fill that throws, leaves nothing behind.
        Assert.Throws<PackageRefusedException>(() => library.Install("sea", false, _ => { }, _ => ["wallpaper.json: no"]));
        // An exception from the fill reaches the caller as it was thrown, not wrapped as a
        // refusal.
        Assert.Throws<IOException>(() => library.Install("sea", false, _ => throw new IOException("disk full"), _ => []));
        // 'Not An Id' is neither listed nor removed. Ordinal order puts the dot first, then
        // capitals, then small letters.
        Assert.Equal([".install-" + Environment.ProcessId + "-0", "Not An Id", "lake"], Directory.GetDirectories(library.Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    public void Dispose() => temp.Dispose();
}
