/*
 * Exercises the store that keeps a wallpaper's settings in one JSON file, against real files in a
 * temporary folder made anew for each test that touches the disk. The tests save or plant a file,
 * load it, and then check both the returned values and problem and what lies in the folder. Load
 * reports an unreadable file through its result and tries to move it aside, while Save throws if
 * such a file is still in place. Concurrent writers go through Change, which edits the values
 * already stored.
 */
namespace Tarn.Desktop.Tests;

public class UserSettingsStoreTests
{
    [Fact]
    public void Values_are_saved_whole_and_read_back_without_a_temporary_file_left()
    {
        using var temp = new TempFolder();
        var store = new UserSettingsStore(Path.Combine(temp.Path, "lake"));
        // Nothing has created the lake folder yet: loading from a missing folder gives no values
        // instead of throwing.
        Assert.Empty(store.Load().Values);

        store.Save(new Dictionary<string, string?> { ["b"] = "2", ["a"] = "é;&%+" });
        // The second save leaves out b, and b must be gone afterwards: Save replaces the whole set
        // and does not merge. The empty text of c must come back as a value, not as a missing key.
        store.Save(new Dictionary<string, string?> { ["a"] = "é;&%+", ["c"] = "" });

        var loaded = store.Load();
        Assert.Null(loaded.Problem);
        Assert.Equal(new Dictionary<string, string?> { ["a"] = "é;&%+", ["c"] = "" }, loaded.Values);
        // The lock file stays: writers of other processes open it.
        Assert.Equal([UserSettingsStore.FileName, UserSettingsStore.LockFileName], Directory.GetFiles(store.Folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Writers_that_change_the_file_at_the_same_time_lose_none_of_each_others_values()
    {
        using var temp = new TempFolder();
        const int writers = 4, writes = 25;
        // Each writer has a store of its own, as another process would: only the lock file keeps them apart.
        var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
        {
            var store = new UserSettingsStore(temp.Path);
            // Every key is unique, from w0.0 to w3.24, so no writer replaces another's value on
            // purpose. If two writers read the same state and then both wrote, one key would
            // vanish and the final count would fall below 4 * 25 = 100.
            for (int i = 0; i < writes; i++) store.Change(values => values[$"w{w}.{i}"] = "x");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var loaded = new UserSettingsStore(temp.Path).Load();
        Assert.Null(loaded.Problem);
        Assert.Equal(writers * writes, loaded.Values.Count);
    }

    /// <summary>
    /// Four ways to be unusable: JSON cut short, an empty file, valid JSON whose root is an array,
    /// and valid JSON with a number where a text is expected. The last two show that parsing alone
    /// is not enough; the shape counts too.
    /// </summary>
    [Theory]
    [InlineData("{ \"values\": { \"a\": ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"values\": { \"a\": 3 } }")]
    public void A_broken_file_is_kept_aside_and_never_overwritten(string broken)
    {
        using var temp = new TempFolder();
        var store = new UserSettingsStore(temp.Path);
        File.WriteAllText(store.FilePath, broken);

        var loaded = store.Load();
        store.Save(new Dictionary<string, string?> { ["a"] = "new" });

        Assert.Empty(loaded.Values);
        Assert.NotNull(loaded.Problem);
        Assert.Equal(store.FilePath, loaded.Problem!.FilePath);
        string aside = Assert.Single(Directory.GetFiles(temp.Path, UserSettingsStore.FileName + ".broken-*"));
        // The message names the file set aside, so the move has already happened in Load, before
        // the save writes a new file.
        Assert.Contains(Path.GetFileName(aside), loaded.Problem.Message);
        Assert.Equal(broken, File.ReadAllText(aside));
        Assert.Equal("new", store.Load().Values["a"]);
    }

    [Fact]
    public void A_save_that_died_before_its_rename_leaves_one_temporary_file_and_the_next_start_clears_it()
    {
        using var temp = new TempFolder();
        var store = new UserSettingsStore(temp.Path);
        store.Save(new Dictionary<string, string?> { ["a"] = "1" });
        // What a kill between writing and renaming leaves: half a temporary file; earlier versions named theirs apart.
        File.WriteAllText(Path.Combine(temp.Path, UserSettingsStore.TempFileName), "{ \"values\": { \"a\": \"2");
        // This name carries 32 hexadecimal digits and is cleared, whereas the notes file below
        // only shares the prefix and the ending and must survive. A broader cleaning pattern would
        // delete the user's own file.
        File.WriteAllText(Path.Combine(temp.Path, UserSettingsStore.FileName + ".0123456789abcdef0123456789ABCDEF.tmp"), "{");
        File.WriteAllText(Path.Combine(temp.Path, UserSettingsStore.FileName + ".notes.tmp"), "mine");

        // A new store stands for the next start. The value stays 1 because the half-written 2 was
        // never renamed into place.
        var loaded = new UserSettingsStore(temp.Path).Load();

        Assert.Equal(("1", null), (loaded.Values["a"], loaded.Problem));
        Assert.Equal([UserSettingsStore.FileName, UserSettingsStore.LockFileName, UserSettingsStore.FileName + ".notes.tmp"],
            Directory.GetFiles(temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Saves after a kill write over the one temporary name, so strays never pile up.
        File.WriteAllText(Path.Combine(temp.Path, UserSettingsStore.TempFileName), "{");
        store.Save(new Dictionary<string, string?> { ["a"] = "3" });
        Assert.False(File.Exists(Path.Combine(temp.Path, UserSettingsStore.TempFileName)));
        Assert.Equal("3", store.Load().Values["a"]);
    }

    [Fact]
    public void A_file_that_is_not_UTF_8_is_kept_aside_byte_for_byte_and_not_read_as_repaired_text()
    {
        using var temp = new TempFolder();
        var store = new UserSettingsStore(temp.Path);
        // "café" as Latin-1 once wrote it: 0xE9 is no UTF-8.
        byte[] broken = [.. "{ \"values\": { \"a\": \"caf"u8, 0xE9, .. "\" } }"u8];
        // Written as bytes, since writing a string would encode the é as valid UTF-8 and the case
        // would be lost. The copy is compared as bytes for a like reason: decoding would turn 0xE9
        // into a replacement character and hide a change.
        File.WriteAllBytes(store.FilePath, broken);

        var loaded = store.Load();
        store.Save(new Dictionary<string, string?> { ["a"] = "new" });

        Assert.Empty(loaded.Values);
        Assert.Contains("the settings file is not valid UTF-8 text", loaded.Problem?.Message);
        string aside = Assert.Single(Directory.GetFiles(temp.Path, UserSettingsStore.FileName + ".broken-*"));
        Assert.Equal(broken, File.ReadAllBytes(aside));
        Assert.Equal("new", store.Load().Values["a"]);
    }

    [Theory]
    [InlineData("broken, and the folder refuses the rename")]
    [InlineData("a folder in its place")]
    public void A_file_that_cannot_be_kept_aside_gives_the_defaults_says_so_and_is_never_written_over(string kind)
    {
        using var temp = new TempFolder();
        // Running as root renames in a read-only folder too, so the refusal is the folder's answer, given here.
        var store = new UserSettingsStore(temp.Path) { MoveFile = (_, _) => throw new UnauthorizedAccessException("Access to the path is denied.") };
        const string broken = "{ \"values\": { \"a\": ";
        if (kind == "a folder in its place") Directory.CreateDirectory(store.FilePath);
        else File.WriteAllText(store.FilePath, broken);

        var loaded = store.Load();
        // The unreadable entry still occupies the path after Load, so Save has to throw rather
        // than replace it.
        var refused = Assert.Throws<SettingsFileException>(() => store.Save(new Dictionary<string, string?> { ["a"] = "new" }));

        Assert.Empty(loaded.Values);
        Assert.Contains(kind == "a folder in its place" ? "the settings file is a folder, not a file" : "it cannot be moved aside (Access to the path is denied.)",
            loaded.Problem?.Message);
        Assert.StartsWith($"{store.FilePath}: the settings are not saved: ", refused.Message);
        if (kind == "a folder in its place") Assert.True(Directory.Exists(store.FilePath));
        else Assert.Equal(broken, File.ReadAllText(store.FilePath));
        // Entries are listed rather than files, so that the folder standing in the file's place is
        // counted too. The exact list also shows that the refused save left no temporary file
        // behind.
        Assert.Equal([UserSettingsStore.FileName, UserSettingsStore.LockFileName],
            Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // Mended, the next start reads it and saves again.
        if (kind == "a folder in its place") Directory.Delete(store.FilePath);
        // The same store goes on, its MoveFile still refusing: a valid file needs no move, and the
        // earlier refusal does not stick.
        File.WriteAllText(store.FilePath, "{ \"values\": { \"a\": \"1\" } }");
        Assert.Equal("1", store.Load().Values["a"]);
        store.Save(new Dictionary<string, string?> { ["a"] = "2" });
        Assert.Equal("2", store.Load().Values["a"]);
    }

    /// <summary>
    /// The name becomes a single folder level, so separators and dot names, which could lead
    /// elsewhere, are refused. The backslash is refused even where the platform allows it in a file
    /// name, as is a leading space.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("../elsewhere")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData(" lake")]
    public void A_wallpaper_name_that_is_not_a_plain_folder_name_is_refused(string name) =>
        Assert.Throws<ArgumentException>(() => UserSettingsStore.ForWallpaper(name, "/tmp/config"));

    [Fact]
    public void A_wallpaper_store_lives_under_the_config_root()
    {
        var store = UserSettingsStore.ForWallpaper("lake", "/tmp/config");
        Assert.Equal(Path.Combine("/tmp/config", "tarn", "lake", "settings.json"), store.FilePath);
    }
}
