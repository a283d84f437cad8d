/*
 * Feeds playlist texts to PlaylistReader and compares the parsed entries, or the problems, with
 * what each text should give. Good input must yield a playlist and an empty problem list; faulty
 * input must yield null and a problem with its line, column and message. The Read helper runs on
 * text in memory, while the test of missing files goes through Playlist.TryLoad and real paths.
 * The remaining tests tie the reader to two things kept by hand beside it, the README's example
 * and the JSON schema, so a key or a text form changed in one place alone fails here.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tarn.Desktop.Tests;

/// <summary>Playlist files: what is read, every fault at its line and column, and the schema held to the reader.</summary>
public sealed class PlaylistReaderTests
{
    [Fact]
    public void A_playlist_is_read_with_its_entries_settings_slots_order_period_and_place()
    {
        var playlist = Read("""
            {
              "$schema": "tarn-playlist.schema.json",
              "entries": [
                { "wallpaper": "meadow-2d", "set": { "Meadow.Time": "day", "Speed": 2.50, "Birds": true, "Camera.ScrollerType": null }, "at": "sunrise" },
                { "wallpaper": "../walls/lake", "at": ["sunset-30m", "03:15"] }
              ],
              "order": "shuffled",
              "every": "1h30m",
              "seed": -7,
              "location": { "latitude": 52.52, "longitude": 13.405 }
            }
            """, out var problems);
        Assert.Empty(problems);
        Assert.NotNull(playlist);
        Assert.True(playlist.Shuffled);
        // An hour and a half: the parts of a length are added up, 60 + 30 minutes.
        Assert.Equal(TimeSpan.FromMinutes(90), playlist.Every);
        Assert.Equal(-7, playlist.Seed);
        Assert.Equal((52.52, 13.405), playlist.Location);
        Assert.True(playlist.HasSlots);
        var first = playlist.Entries[0];
        Assert.Equal("meadow-2d", first.Wallpaper);
        Assert.Equal(4, first.Line);
        // Settings keep the order of the file and are carried as strings, whatever their JSON
        // type. A number keeps its spelling, so 2.50 stays "2.50" and does not become "2.5"; true
        // becomes "true", and null becomes the empty string.
        Assert.Equal([new("Meadow.Time", "day"), new("Speed", "2.50"), new("Birds", "true"), new KeyValuePair<string, string>("Camera.ScrollerType", "")], first.Settings);
        Assert.Equal([new PlaylistSlot(PlaylistSlotKind.Sunrise, TimeSpan.Zero)], first.Slots);
        // A single "at" string and an array of them both end up as a list of slots. The sign in
        // "sunset-30m" goes into the offset, here minus 30 minutes, while a clock slot holds its
        // time of day in the same field.
        Assert.Equal([new PlaylistSlot(PlaylistSlotKind.Sunset, TimeSpan.FromMinutes(-30)), new PlaylistSlot(PlaylistSlotKind.Clock, new TimeSpan(3, 15, 0))], playlist.Entries[1].Slots);
        // Slots print back in the form they were written in.
        Assert.Equal(["sunset-30m", "03:15"], playlist.Entries[1].Slots.Select(s => s.ToString()));
    }

    /// <summary>
    /// Columns count from 1 and point at the narrowest thing to blame: the key if it is unknown,
    /// the value if it is wrong, the enclosing object if something is missing from it. In the
    /// "order" row the key starts at column 40 and its value at 49, and 49 is reported. A "sunrise"
    /// without a "location" is blamed on the whole playlist, at 1:1. The stray comma stands at
    /// column 36, but the report is at the closing bracket, 38.
    /// </summary>
    [Theory]
    [InlineData("[]", 1, 1, "a playlist is a JSON object with \"entries\", not an array of 0")]
    [InlineData("{ \"entries\": [] }", 1, 14, "\"entries\" is a non-empty array of entries, not an array of 0")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\" } ], \"shuffle\": true }", 1, 40, "unknown key 'shuffle' in a playlist (expected $schema, entries, order, every, seed, location)")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\", \"Set\": {} } ] }", 1, 36, "unknown key 'Set' in entries[0] (expected wallpaper, set, at)")]
    [InlineData("{ \"entries\": [ {} ] }", 1, 16, "entries[0] needs a \"wallpaper\"")]
    [InlineData("{ \"entries\": [ \"a\" ] }", 1, 16, "entries[0] is an object with a \"wallpaper\", not the string \"a\"")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\" } ], \"order\": \"random\" }", 1, 49, "\"order\" is \"in-turn\" or \"shuffled\", not the string \"random\"")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\" } ], \"every\": \"4s\" }", 1, 49, "\"every\" is a length such as \"30m\" or \"1h30m\" (d, h, m, s), from 5s to 365d, not the string \"4s\"")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\" } ], \"every\": \"30m1h\" }", 1, 49, "\"every\" is a length")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\" } ], \"every\": 30 }", 1, 49, "not the number 30")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\" } ], \"seed\": 1.5 }", 1, 48, "\"seed\" is a whole number, not the number 1.5")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\", \"at\": \"25:00\" } ] }", 1, 42, "entries[0]: \"at\" is a time \"HH:MM\" or \"sunrise\" / \"sunset\"")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\", \"at\": \"sunset-13h\" } ], \"location\": { \"latitude\": 0, \"longitude\": 0 } }", 1, 42, "(at most 12h)")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\", \"at\": [] } ] }", 1, 42, "entries[0]: \"at\" names at least one time")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\", \"set\": { \"k\": [1] } } ] }", 1, 50, "entries[0]: the value of 'k' is a string, a number, true, false or null, not an array of 1")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\", \"at\": \"07:00\" }, { \"wallpaper\": \"b\" } ] }", 1, 53, "entries[1] has no \"at\" while other entries have")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\", \"at\": \"sunrise\" } ] }", 1, 1, "needs a \"location\"")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\" } ], \"location\": { \"latitude\": 91, \"longitude\": 0 } }", 1, 66, "\"latitude\" is a number of degrees from -90 to 90, not the number 91")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\" } ], \"location\": { \"latitude\": 1 } }", 1, 52, "\"location\" needs \"longitude\"")]
    [InlineData("{ \"entries\": [ { \"wallpaper\": \"a\" }, ] }", 1, 38, "a comma before a closing '}' or ']' is not part of JSON")]
    public void A_fault_is_reported_at_its_line_and_column(string text, int line, int column, string message)
    {
        var playlist = Read(text, out var problems);
        // One fault is enough to get no playlist at all; there is no partly read result.
        Assert.Null(playlist);
        // The message needs only to contain the row's text, so a row may quote just the part that
        // matters, and further problems beside the wanted one are allowed. A failure prints all
        // that were found.
        Assert.True(problems.Exists(p => p.Line == line && p.Column == column && p.Message.Contains(message, StringComparison.Ordinal)), string.Join(" | ", problems));
    }

    [Fact]
    public void The_README_s_example_reads()
    {
        string readme = File.ReadAllText(Path.Combine(WallpaperFolders.RepositoryRoot()!, "README.md"));
        // The search for the fence starts at this heading, so JSON blocks earlier in the README
        // are passed over. Renaming the heading, or opening the example with another fence, breaks
        // the test.
        int section = readme.IndexOf("### Playlists", StringComparison.Ordinal);
        int from = readme.IndexOf("```json\n", section, StringComparison.Ordinal) + "```json\n".Length;
        // The slice runs from just after the opening fence to the next closing one, so the reader
        // gets the JSON alone.
        var playlist = Read(readme[from..readme.IndexOf("```", from, StringComparison.Ordinal)], out var problems);
        Assert.True(playlist is not null, string.Join(" | ", problems));
        // Tied to the README: adding or removing an entry in its example means changing this
        // count.
        Assert.Equal(3, playlist.Entries.Count);
    }

    [Fact]
    public void A_playlist_file_that_is_missing_or_not_a_file_is_refused_by_name()
    {
        // Both loads below append to this one list, so the second problem is found at index 1.
        var problems = new List<SceneFileProblem>();
        Assert.Null(Playlist.TryLoad("/no/such/playlist.json", problems));
        Assert.Equal("/no/such/playlist.json: the playlist does not exist", Assert.Single(problems).ToString());
        // A device that exists but never comes to an end: it has to be refused by its kind, since
        // reading it to the end would never finish.
        Assert.Null(Playlist.TryLoad("/dev/zero", problems));
        Assert.Contains("it is not a regular file", problems[1].Message);
    }

    [Fact]
    public void The_schema_knows_the_keys_the_reader_takes_and_its_patterns_take_what_the_reader_takes()
    {
        using var schema = JsonDocument.Parse(SchemaFiles.Text(SchemaFiles.Playlist));
        var root = schema.RootElement;
        // Both sides are sorted, so the order of declaration does not matter, but a key known to
        // only the reader or only the schema fails.
        Assert.Equal(PlaylistReader.RootKeys.Names.Order(), Keys(root.GetProperty("properties")));
        var defs = root.GetProperty("$defs");
        Assert.Equal(PlaylistReader.EntryKeys.Names.Order(), Keys(defs.GetProperty("entry").GetProperty("properties")));
        Assert.Equal(PlaylistReader.LocationKeys.Names.Order(), Keys(root.GetProperty("properties").GetProperty("location").GetProperty("properties")));

        // The loop compares verdicts only: for each text the reader and the pattern must both
        // accept or both refuse, and the test does not say which. The list therefore mixes plain
        // forms with near misses, such as "7:30" without its leading zero and "sunset-1m1h" with
        // its units in the wrong order.
        var slot = new Regex(defs.GetProperty("slot").GetProperty("pattern").GetString()!);
        foreach (string text in new[] { "00:00", "07:30", "23:59", "24:00", "7:30", "sunrise", "sunset-30m", "sunrise+1h15m", "sunset+2h", "sunset-", "sunrise+30x", "noon", "sunset-1m1h" })
            Assert.True(PlaylistSlot.TryParse(text, out _) == slot.IsMatch(text), $"the reader and the schema differ on the slot '{text}'");
        // A length needs at least a digit and a unit, so a text under two characters counts as
        // refused whatever the pattern says. That settles "" and "m"; "30" is long enough, so
        // there the pattern has to decide.
        var duration = new Regex(defs.GetProperty("duration").GetProperty("pattern").GetString()!);
        foreach (string text in new[] { "30m", "1h30m", "90s", "2d", "1d2h3m4s", "m", "30", "1h1h", "30m1h", "" })
            Assert.True(PlaylistDuration.TryParse(text, out _) == (duration.IsMatch(text) && text.Length >= 2), $"the reader and the schema differ on the length '{text}'");
        // tarn schema writes it beside the others.
        Assert.Contains(SchemaFiles.Playlist, SchemaFiles.Names);
    }

    /// <summary>
    /// Each call starts a new problem list, so cases cannot see each other's faults. "day.json" is
    /// only the name handed to the reader; no such file is opened.
    /// </summary>
    private static Playlist? Read(string text, out List<SceneFileProblem> problems)
    {
        problems = [];
        return PlaylistReader.Read(Encoding.UTF8.GetBytes(text), "day.json", problems);
    }

    /// <summary>
    /// Sorted with the same default order as the reader's key names, so the two lists can be
    /// compared directly.
    /// </summary>
    private static List<string> Keys(JsonElement properties) => properties.EnumerateObject().Select(p => p.Name).Order().ToList();
}
