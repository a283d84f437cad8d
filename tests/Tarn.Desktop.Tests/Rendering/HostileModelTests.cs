using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>
/// Model files made to crash, hang, fill memory or read outside the wallpaper: each is refused with what is wrong
/// before a loader sees it; validate reports each at the line that names it and exits with 1; render draws the rest of
/// the wallpaper with one log line for each, and exits with 0. No process crashes, hangs, takes more than 1 GB or
/// opens a file outside the wallpaper (watched with inotify, which sees any process's opens).
/// </summary>
public sealed class HostileModelTests(HostileModels corpus) : IClassFixture<HostileModels>
{
    private const long MemoryBound = 1L << 30;
    // One process for every model: it takes about two seconds, and a model that hung it (a pipe opened) would hold
    // it for ever, so the bound leaves room for a loaded machine.
    private const int Deadline = 30;

    public static TheoryData<string> Names
    {
        get
        {
            var names = new TheoryData<string>();
            foreach (var c in HostileModels.Cases) names.Add(c.Name);
            return names;
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_hostile_model_is_refused_with_what_is_wrong_before_anything_loads_it(string name)
    {
        var c = HostileModels.Cases.Single(x => x.Name == name);
        using var watch = new OpenWatch(corpus.Secrets);

        var source = ModelFiles.Read(corpus.FileOf(c), corpus.Resources, out string problem);

        Assert.True(source is null, $"{name} was accepted");
        Assert.True(problem.Contains(c.Refusal, StringComparison.Ordinal), $"{name}: the refusal does not say \"{c.Refusal}\": {problem}");
        Assert.Empty(watch.Opened());
    }

    [WindowFact]
    public void Validate_reports_every_hostile_model_at_the_line_that_names_it_and_exits_with_1()
    {
        var lines = WriteWallpaper();
        using var watch = new OpenWatch(corpus.Secrets);

        var (code, output) = DesktopProcess.RunWithin(Deadline, "validate", corpus.Wallpaper);

        Assert.True(code == 1, $"exit code {code}: {output}");
        // Files are named relative to the wallpaper folder.
        string scene = "main.scene.json";
        var reported = output.Split('\n', StringSplitOptions.TrimEntries);
        foreach (var c in HostileModels.Cases)
        {
            string at = $"{scene}({lines[c.Name]},";
            Assert.True(reported.Count(l => l.StartsWith(at, StringComparison.Ordinal)) == 1 &&
                reported.Any(l => l.StartsWith(at, StringComparison.Ordinal) && l.Contains($"the model '{c.Path}' is refused: ", StringComparison.Ordinal) && l.Contains(c.Refusal, StringComparison.Ordinal)),
                $"{c.Name} is not reported once at {at} with \"{c.Refusal}\":\n{output}");
        }
        Assert.Contains($"{HostileModels.Cases.Count} problem(s).", output);
        Assert.DoesNotContain("note:", output);
        Assert.Empty(watch.Opened());
        Assert.True(ChildMemory.PeakBytes() <= MemoryBound, $"a child took {ChildMemory.PeakBytes():N0} bytes");
    }

    [WindowFact]
    public void Render_draws_the_rest_of_the_wallpaper_with_one_log_line_for_each_hostile_model()
    {
        WriteWallpaper();
        string frames = Path.Combine(corpus.Root, "frames");
        using var watch = new OpenWatch(corpus.Secrets);

        var (code, output) = DesktopProcess.RunWithin(Deadline, "render", corpus.Wallpaper, "--frames", "1", "--out", frames, "--size", "180x320");

        Assert.True(code == 0, $"exit code {code}: {output}");
        var logged = output.Split('\n');
        foreach (var c in HostileModels.Cases)
        {
            var about = logged.Where(l => l.Contains($"'{c.Path}'", StringComparison.Ordinal)).ToList();
            Assert.True(about.Count == 1 && about[0].Contains("is refused, so it is not drawn", StringComparison.Ordinal) && about[0].Contains(c.Refusal, StringComparison.Ordinal),
                $"{c.Name} should have one log line saying \"{c.Refusal}\", not:\n{string.Join('\n', about)}");
        }
        var (count, centre) = RgbaFrame.Load(Path.Combine(frames, FrameRecorder.FileName(1))).Find(RgbaFrame.IsRed);
        Assert.True(count > 30 && Math.Abs(centre.X - 90) < 20, $"the red cube drew {count} pixels centred at {centre}");
        Assert.Empty(watch.Opened());
        Assert.True(ChildMemory.PeakBytes() <= MemoryBound, $"a child took {ChildMemory.PeakBytes():N0} bytes");
    }

    [WindowFact]
    public void A_model_file_that_is_a_pipe_or_a_link_out_is_refused_like_every_resource_without_being_opened()
    {
        string models = Path.Combine(corpus.Resources, "paths");
        Directory.CreateDirectory(models);
        string pipe = Path.Combine(models, "pipe.glb"), link = Path.Combine(models, "link.glb"), linkedFolder = Path.Combine(models, "outdir");
        if (!File.Exists(pipe)) new HostileModels.Plant(corpus, models, "pipe").Fifo("pipe.glb");
        if (!File.Exists(link)) File.CreateSymbolicLink(link, corpus.SecretBuffer);
        if (!Directory.Exists(linkedFolder)) Directory.CreateSymbolicLink(linkedFolder, corpus.Outside);
        var lines = WriteWallpaper(["paths/pipe", "paths/link", "paths/outdir/secret"]);
        using var watch = new OpenWatch(corpus.Secrets);

        var (validated, report) = DesktopProcess.RunWithin(Deadline, "validate", corpus.Wallpaper);
        var (rendered, output) = DesktopProcess.RunWithin(Deadline, "render", corpus.Wallpaper, "--frames", "1", "--no-write", "--size", "180x320");

        Assert.True(validated == 1, $"validate exited with {validated}: {report}");
        // Files are named relative to the wallpaper folder.
        string scene = "main.scene.json";
        Assert.Contains($"{scene}({lines["paths/pipe"]},", report);
        Assert.Contains("it is not a regular file", report);
        Assert.Contains($"{scene}({lines["paths/link"]},", report);
        Assert.Contains($"{scene}({lines["paths/outdir/secret"]},", report);
        Assert.Contains("a link leads it out of the resource folder", report);
        Assert.True(rendered == 1, $"render exited with {rendered}: {output}");
        Assert.Contains("it is not a regular file", output);
        Assert.Empty(watch.Opened());
    }

    // The small test wallpaper with a model object on a line of its own for each hostile model (or each path given);
    // gives the line of each.
    private Dictionary<string, int> WriteWallpaper(IReadOnlyList<string>? paths = null)
    {
        var named = paths ?? HostileModels.Cases.Select(c => c.Path).ToList();
        var scene = new StringBuilder("""
            {
              "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera", "FieldOfView": 50 } ] },
                { "name": "Red Cube", "components": [ { "type": "MeshRenderer", "Mesh": "Cube", "SharedMaterial": "Red" } ] },
                { "name": "EventsProxy", "components": [ { "type": "EventsProxy" }, { "type": "Settings" } ] },
                { "name": "Sensitivity", "components": [ { "type": "ScrollingSensitivitySetting" } ] },
                { "name": "Drift", "components": [ { "type": "AutomaticMovementSpeedRationSetting", "SettingKey": "Drift.Ratio" } ] }
            """.ReplaceLineEndings("\n"));
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        int line = 8;
        for (int i = 0; i < named.Count; i++, line++)
        {
            scene.Append(System.Globalization.CultureInfo.InvariantCulture, $",\n    {{ \"name\": \"Model {i}\", \"position\": [0, 3, 0], \"components\": [ {{ \"type\": \"MeshRenderer\", \"Model\": \"{named[i]}\" }} ] }}");
            lines[paths is null ? HostileModels.Cases[i].Name : named[i]] = line;
        }
        scene.Append("\n  ]\n}\n");
        File.WriteAllText(Path.Combine(corpus.Wallpaper, "main.scene.json"), scene.ToString());
        File.WriteAllText(Path.Combine(corpus.Wallpaper, "loader.scene.json"), TestWallpaper.Loader);
        File.WriteAllText(Path.Combine(corpus.Wallpaper, "settings.json"), TestWallpaper.Settings);
        File.WriteAllText(Path.Combine(corpus.Wallpaper, "wallpaper.json"),
            TestWallpaper.Manifest.Replace("\"settings\": \"settings.json\",", "\"settings\": \"settings.json\", \"resources\": \"res\",", StringComparison.Ordinal));
        return lines;
    }
}
