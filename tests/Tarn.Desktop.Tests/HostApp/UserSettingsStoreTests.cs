namespace Tarn.Desktop.Tests;

public class UserSettingsStoreTests
{
    [Fact]
    public void Values_are_saved_whole_and_read_back_without_a_temporary_file_left()
    {
        using var temp = new TempFolder();
        var store = new UserSettingsStore(Path.Combine(temp.Path, "lake"));
        Assert.Empty(store.Load().Values);

        store.Save(new Dictionary<string, string?> { ["b"] = "2", ["a"] = "é;&%+" });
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
            for (int i = 0; i < writes; i++) store.Change(values => values[$"w{w}.{i}"] = "x");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var loaded = new UserSettingsStore(temp.Path).Load();
        Assert.Null(loaded.Problem);
        Assert.Equal(writers * writes, loaded.Values.Count);
    }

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
        Assert.Contains(Path.GetFileName(aside), loaded.Problem.Message);
        Assert.Equal(broken, File.ReadAllText(aside));
        Assert.Equal("new", store.Load().Values["a"]);
    }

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
