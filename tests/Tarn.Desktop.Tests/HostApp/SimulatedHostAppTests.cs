namespace Tarn.Desktop.Tests;

public sealed class SimulatedHostAppTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly string manifestPath;
    private readonly UserSettingsStore store;
    private Engine engine = null!;
    private SimulatedHostApp host = null!;
    private readonly List<(WireDirection, string)> wire = new();
    private readonly MemoryLogSink log = new();
    private Dictionary<string, IRecorder> controllers = new();

    public SimulatedHostAppTests()
    {
        manifestPath = temp.Write("wallpaper/settings.json", SettingsManifestTests.Demo);
        store = UserSettingsStore.ForWallpaper("lake", Path.Combine(temp.Path, "config"));
    }

    public void Dispose()
    {
        host?.Dispose();
        temp.Dispose();
    }

    // A fresh process: engine, host app on the same config folder, and the scene with one controller per setting.
    private void Launch(UserSettingsStore? store = null)
    {
        host?.Dispose();
        engine = new Engine(randomSeed: 1);
        engine.Log.AddSink(log);
        // As a session opens it: the manifest read from its file, the wallpaper's store under the config root (or the
        // store given).
        host = new SimulatedHostApp(engine, SettingsManifest.Load(manifestPath), store ?? this.store);
        wire.Clear();
        host.WireMessage += (d, t) => wire.Add((d, t));
        controllers = new();
        engine.CreateScene("main", s =>
        {
            s.CreateObject("Proxy").AddComponent<EventsProxy>();
            s.CreateObject("Settings").AddComponent<Settings>();
            Add<ChoiceRecorder>(s, "Camera.ScrollingType");
            Add<SliderRecorder>(s, "Speed");
            Add<ToggleRecorder>(s, "DoubleTap");
            Add<ColourRecorder>(s, "Tint");
            Add<TextRecorder>(s, "Sign");
        });
        engine.Step(1 / 60f);
        engine.Step(1 / 60f);
    }

    private void Add<T>(Scene s, string key) where T : SettingController, IRecorder, new()
    {
        var c = s.CreateObject(key).AddComponent<T>();
        c.SettingKey = key;
        controllers[key] = c;
    }

    private string Last(string key) => controllers[key].Received[^1];

    [Fact]
    public void The_scene_asks_the_host_app_answers_and_every_controller_gets_its_typed_value()
    {
        Launch();

        Assert.Equal((WireDirection.FromScene, "tarn.settings;listSettings;STRING;"), wire[0]);
        Assert.Equal(7, wire.Count);
        Assert.All(wire.Skip(1), w => Assert.Equal(WireDirection.ToScene, w.Item1));
        Assert.Equal("tarn.settings;onSettingChange;PARAMETERS;key&Camera.ScrollingType&value&Gyroscope%26&", wire[1].Item2);
        Assert.Equal(["Gyroscope|"], controllers["Camera.ScrollingType"].Received);
        Assert.Equal(["50"], controllers["Speed"].Received);
        Assert.Equal(["True"], controllers["DoubleTap"].Received);
        Assert.Equal(["0,0,255,255"], controllers["Tint"].Received);
        // The protocol turns every '+' of a map value into a space; '&' survives its encoding.
        Assert.Equal(["a b & c"], controllers["Sign"].Received);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_change_reaches_its_controller_and_survives_a_restart()
    {
        Launch();
        host.SetValue("Camera.ScrollingType", "Scrolling&");
        host.SetValue("Speed", 72.4);
        host.SetValue("DoubleTap", false);
        host.SetValue("Tint", new Color32(255, 0, 0, 128));
        host.SetValue("Sign", "moved");
        engine.Step(1 / 60f);

        (string Key, string Typed)[] expected =
            [("Camera.ScrollingType", "Scrolling|"), ("Speed", "70"), ("DoubleTap", "False"), ("Tint", "255,0,0,128"), ("Sign", "moved")];
        foreach (var (key, typed) in expected) Assert.Equal(typed, Last(key));
        // Nothing is written per change: the relaunch disposes the host app first, which writes them.
        Assert.False(File.Exists(store.FilePath), "a change was written to disk at once instead of at the next update");

        Launch();
        foreach (var (key, typed) in expected) Assert.Equal([typed], controllers[key].Received);
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void An_unchanged_value_sends_nothing_and_a_reset_sends_the_defaults_back()
    {
        Launch();
        wire.Clear();
        host.SetValue("Speed", "50");
        Assert.Empty(wire);

        host.SetValue("Speed", "10");
        host.ResetToDefaults();
        engine.Step(1 / 60f);

        Assert.Equal(["50", "10", "50"], controllers["Speed"].Received);
        // The reset is written at once: the file no longer holds a value of the user's.
        Assert.False(store.Load().Values.ContainsKey("Speed"));
        Launch();
        Assert.Equal(["50"], controllers["Speed"].Received);
    }

    [Fact]
    public void A_drag_sends_every_change_at_once_and_writes_the_file_at_most_once_per_save_interval()
    {
        Launch();
        wire.Clear();
        // A binary fraction, so that the interval is an exact number of frames.
        const float frame = 1 / 64f;
        int framesPerWrite = (int)(SimulatedHostApp.SaveInterval / frame);
        static string ValueAt(int f) => (f % 20 * 5).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string? OnDisk() => File.Exists(store.FilePath) ? store.Load().Values.GetValueOrDefault("Speed") : null;

        string? written = null;
        int writes = 0;
        for (int f = 0; f < 3 * framesPerWrite + 5; f++)
        {
            host.SetValue("Speed", ValueAt(f));
            host.Update(frame);
            // The first change is written at the next update, then at most once per interval while the drag goes on.
            if (f % framesPerWrite == 0)
            {
                written = ValueAt(f);
                writes++;
            }
            Assert.True(written == OnDisk(), $"frame {f}: the file holds {OnDisk()}, expected {written}");
        }
        Assert.Equal(4, writes);
        // Every change went to the scene at once.
        Assert.Equal(3 * framesPerWrite + 5, wire.Count(w => w.Item1 == WireDirection.ToScene));

        // The drag ends: the last value is written within the interval, and nothing more after it.
        string last = ValueAt(3 * framesPerWrite + 4);
        for (int f = 0; f < framesPerWrite; f++) host.Update(frame);
        Assert.Equal(last, OnDisk());
        var stamp = File.GetLastWriteTimeUtc(store.FilePath);
        for (int f = 0; f < 2 * framesPerWrite; f++) host.Update(frame);
        host.Dispose();
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(store.FilePath));
    }

    [Fact]
    public void A_deferred_write_that_fails_keeps_the_value_is_reported_once_and_is_tried_again()
    {
        Launch();
        // A file where the store's folder belongs: no write can go through.
        string folder = store.Folder;
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "");

        host.SetValue("Speed", 70.0);
        for (int i = 0; i < 3; i++) host.Update(SimulatedHostApp.SaveInterval);

        engine.Step(1 / 60f);
        Assert.Equal("70", host.GetValue("Speed"));
        Assert.Equal("70", Last("Speed"));
        var problem = Assert.Single(host.Problems);
        Assert.Contains(store.FilePath, problem);
        Assert.Contains("cannot be saved", problem);
        Assert.Equal(problem, Assert.Single(log.OfLevel(LogLevel.Warning)).Message);
        // A reset is written before it takes effect, so it is refused and changes nothing.
        Assert.Throws<SettingsFileException>(() => host.ResetToDefaults());
        Assert.Equal("70", host.GetValue("Speed"));

        // Once the folder can be made, the next update due writes the value, and it survives a restart.
        File.Delete(folder);
        host.Update(SimulatedHostApp.SaveInterval);
        Assert.Equal("70", store.Load().Values["Speed"]);
        Assert.Contains(log.OfLevel(LogLevel.Information), e => e.Message.Contains("saved after all", StringComparison.Ordinal));
        Launch();
        Assert.Equal(["70"], controllers["Speed"].Received);
    }

    [Theory]
    [InlineData("Camera.ScrollingType", "Scrolling")]
    [InlineData("Speed", "101")]
    [InlineData("Speed", "fast")]
    [InlineData("DoubleTap", "yes")]
    [InlineData("Tint", "mauve")]
    [InlineData("Nope", "1")]
    public void A_value_the_control_does_not_take_is_refused_and_nothing_changes(string key, string value)
    {
        Launch();
        wire.Clear();
        Assert.Throws<ArgumentException>(() => host.SetValue(key, value));
        Assert.Empty(wire);
        Assert.False(File.Exists(store.FilePath));
    }

    [Fact]
    public void A_text_the_message_format_cannot_carry_is_refused()
    {
        Launch();
        Assert.Throws<ArgumentException>(() => host.SetValue("Sign", "lone \uD800"));
        Assert.Throws<ArgumentException>(() => host.SetValue("Sign", new string('x', 32767)));
        Assert.Equal("a+b & c", host.GetValue("Sign"));
    }

    [Fact]
    public void A_broken_values_file_falls_back_to_the_defaults_and_is_kept_aside()
    {
        temp.Write(Path.GetRelativePath(temp.Path, store.FilePath), "{ \"values\": { \"Speed\": \"80\", ");

        Launch();

        Assert.Equal(["50"], controllers["Speed"].Received);
        var problem = Assert.Single(host.Problems);
        Assert.Contains(store.FilePath, problem);
        Assert.Contains("not valid JSON", problem);
        Assert.Single(Directory.GetFiles(store.Folder, "settings.json.broken-*"));
    }

    [Fact]
    public void A_broken_values_file_that_cannot_be_moved_aside_runs_on_the_defaults_and_is_never_written_over()
    {
        // The rename fails as in a read-only folder (which a test running as root cannot make).
        var readOnly = new UserSettingsStore(store.Folder) { MoveFile = (_, _) => throw new IOException("Read-only file system") };
        const string broken = "{ \"values\": { \"Speed\": \"80\", ";
        temp.Write(Path.GetRelativePath(temp.Path, store.FilePath), broken);

        Launch(readOnly);
        ChangeTheSignAndRunUntilTheEnd();
        // Each said once, not at every write tried or every read of the file.
        Assert.Single(host.Problems, p => p.Contains("it cannot be moved aside (Read-only file system)", StringComparison.Ordinal));
        Assert.Single(host.Problems, p => p.Contains("the settings are not saved", StringComparison.Ordinal));
        Assert.Equal(broken, File.ReadAllText(store.FilePath));
        Assert.Equal([UserSettingsStore.FileName, UserSettingsStore.LockFileName],
            Directory.GetFiles(store.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a file of 3 GB")]
    public async Task A_values_file_that_is_no_file_to_read_runs_on_the_values_held_says_so_once_and_is_never_written_over(string kind)
    {
        Directory.CreateDirectory(store.Folder);
        switch (kind)
        {
            case "a pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", store.FilePath)) mkfifo.WaitForExit();
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(store.FilePath, "/dev/zero");
                break;
            default:
                // Sparse: as large as it claims without taking the disk.
                using (var f = File.Create(store.FilePath)) f.SetLength(3L << 30);
                break;
        }

        // Opening a pipe would wait for a writer for ever; reading /dev/zero would never end.
        await Task.Run(() => Launch()).WaitAsync(TimeSpan.FromSeconds(30));
        ChangeTheSignAndRunUntilTheEnd();
        Assert.Single(host.Problems, p => p.Contains("the manifest's defaults are used until it can be read", StringComparison.Ordinal));
        Assert.Single(host.Problems, p => p.Contains("tries again every", StringComparison.Ordinal));
        Assert.DoesNotContain(log.OfLevel(LogLevel.Warning), e => e.Message.Contains("followed again", StringComparison.Ordinal));
        var info = new FileInfo(store.FilePath);
        Assert.True(kind switch
        {
            "a pipe" => !FileKind.IsRegularFile(store.FilePath) && info.LinkTarget is null,
            "a link to /dev/zero" => info.LinkTarget == "/dev/zero",
            _ => info.Length == 3L << 30,
        }, $"{kind} was written over");
    }

    // A change made on the defaults, written when due and the file followed for longer than it is read again whole,
    // until the host app ends: the defaults reached the scene, and so did the change.
    private void ChangeTheSignAndRunUntilTheEnd()
    {
        host.SetValue("Sign", "changed");
        engine.Step(1 / 60f);
        for (int i = 0; i < 30; i++) host.Update(SimulatedHostApp.SaveInterval / 4);
        host.Dispose();
        Assert.Equal(["50"], controllers["Speed"].Received);
        Assert.Equal("changed", Last("Sign"));
    }

    [Fact]
    public void A_value_longer_than_a_value_may_be_breaks_the_file_which_is_kept_aside()
    {
        store.Save(new Dictionary<string, string?> { ["Sign"] = "short" });
        File.WriteAllText(store.FilePath, File.ReadAllText(store.FilePath).Replace("short", new string('x', UserSettingsStore.MaxValueLength + 1)));

        Launch();

        Assert.Equal("a+b & c", host.GetValue("Sign"));
        Assert.Contains("more than the 65,536 a value may have", Assert.Single(host.Problems));
        Assert.Single(Directory.GetFiles(store.Folder, "settings.json.broken-*"));
        Assert.Throws<SettingsFileException>(() => store.Save(new Dictionary<string, string?> { ["Sign"] = new string('x', UserSettingsStore.MaxValueLength + 1) }));
    }

    [Fact]
    public void A_stored_value_the_manifest_no_longer_allows_gives_the_default_and_unknown_keys_are_kept()
    {
        store.Save(new Dictionary<string, string?> { ["Speed"] = "500", ["Removed.Setting"] = "kept", ["DoubleTap"] = "false" });

        Launch();
        host.SetValue("Sign", "x");
        host.Update(SimulatedHostApp.SaveInterval);
        Assert.Equal("x", store.Load().Values["Sign"]);

        Assert.Equal(["50"], controllers["Speed"].Received);
        Assert.Equal(["False"], controllers["DoubleTap"].Received);
        Assert.Contains("'Speed'", Assert.Single(host.Problems));
        Assert.Equal("kept", store.Load().Values["Removed.Setting"]);
    }

    [Fact]
    public void A_text_from_the_scene_that_is_not_a_settings_request_gets_no_answer()
    {
        Launch();
        wire.Clear();
        using (engine.Enter())
        {
            EventsProxy.GetSender("tarn.settings").Send("somethingElse", "");
            EventsProxy.Send(new EventsProxyMessage("other", "listSettings"));
        }
        engine.Step(1 / 60f);
        Assert.Equal(2, wire.Count);
        Assert.All(wire, w => Assert.Equal(WireDirection.FromScene, w.Item1));
    }
}
