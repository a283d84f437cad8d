

/*
 * Turns the bytes of a playlist file into a Playlist, for Playlist.TryLoad. Read makes one reader
 * per call and ReadRoot walks the parsed JSON, handing the location and the entries to their own
 * methods, with CheckSlots last because it compares entries with one another. A bad value is noted
 * and reading goes on, so one run can report several faults. The methods share the caller's
 * problem list, and growth in its count is what marks an entry or the whole file as refused.
 */
namespace Tarn.Desktop;

/// <summary>
/// Reads a playlist in one pass, noting every problem at the line and column of the value concerned (see
/// <see cref="Playlist"/> for the format); a file with any problem gives no playlist.
/// </summary>
internal sealed class PlaylistReader
{
    /// <summary>The keys of the file, of an entry and of the location: what the schema's properties are.</summary>
    internal static readonly KnownNames RootKeys = new(["$schema", "entries", "order", "every", "seed", "location"]);
    /// <summary>
    /// ReadEntry looks up these same names; a key it came to read without being listed here would
    /// be reported as unknown and refuse the entry.
    /// </summary>
    internal static readonly KnownNames EntryKeys = new(["wallpaper", "set", "at"]);
    internal static readonly KnownNames LocationKeys = new(["latitude", "longitude"]);

    private readonly string file;
    /// <summary>
    /// The caller's own list, which may hold problems from before this read; it is only appended to
    /// here, so a count taken earlier tells whether something failed since.
    /// </summary>
    private readonly List<SceneFileProblem> problems;

    private PlaylistReader(string file, List<SceneFileProblem> problems)
    {
        this.file = file;
        this.problems = problems;
    }

    /// <summary>Reads a playlist's bytes, adding every problem in file order; null when there is any.</summary>
    public static Playlist? Read(byte[] utf8, string file, List<SceneFileProblem> problems)
    {
        // Success is judged by growth from this mark rather than by an empty list, so problems the
        // caller already had do not refuse this file.
        int from = problems.Count;
        var playlist = new PlaylistReader(file, problems).ReadRoot(utf8);
        // Keys are checked in a fixed order, not the file's: a bad "order" written below a bad
        // "seed" is still noted first. Sorting starts at the mark and leaves the caller's earlier
        // problems where they were.
        SceneFileProblem.SortInFileOrder(problems, from);
        return problems.Count == from ? playlist : null;
    }

    /// <summary>
    /// May return a playlist even after faults, with defaults or gaps where values were bad; Read
    /// throws that one away. Null comes back only when there is no root object to go through.
    /// </summary>
    private Playlist? ReadRoot(byte[] utf8)
    {
        var root = PositionedJson.Parse(utf8, file, problems, "the playlist");
        if (root is null) return null;
        if (root.Kind != PositionedJson.NodeKind.Object)
        {
            Fault(root, $"a playlist is a JSON object with \"entries\", not {root.Describe()}");
            return null;
        }
        Known(root, RootKeys, "in a playlist");

        bool shuffled = false;
        if (root.Get("order") is { } order)
        {
            if (order is { Kind: PositionedJson.NodeKind.String, Text: "in-turn" or "shuffled" }) shuffled = order.Text == "shuffled";
            else Fault(order, $"\"order\" is \"in-turn\" or \"shuffled\", not {order.Describe()}");
        }
        TimeSpan? every = null;
        if (root.Get("every") is { } e)
        {
            // Both bounds are allowed: "5s" and "365d" pass, while "4s" and "366d" parse but are
            // refused here. The kind is tested first, so a bare number such as 30 is a fault.
            if (e.Kind == PositionedJson.NodeKind.String && PlaylistDuration.TryParse(e.Text, out var length) && length >= Playlist.MinEvery && length <= Playlist.MaxEvery) every = length;
            else Fault(e, $"\"every\" is a length such as \"30m\" or \"1h30m\" (d, h, m, s), from {PlaylistDuration.Format(Playlist.MinEvery)} to {PlaylistDuration.Format(Playlist.MaxEvery)}, not {e.Describe()}");
        }
        int? seed = null;
        if (root.Get("seed") is { } s)
        {
            // The range is checked before the cast, which could otherwise wrap: 2147483648 is a
            // fault, not a negative seed.
            if (s.Integer is { } n && n >= int.MinValue && n <= int.MaxValue) seed = (int)n;
            else Fault(s, $"\"seed\" is a whole number, not {s.Describe()}");
        }
        var location = ReadLocation(root.Get("location"));

        var entries = new List<PlaylistEntry>();
        var list = root.Get("entries");
        // The pattern also catches a missing key, so the branches below can rely on a non-empty
        // array. A missing "entries" has no position of its own and is reported at the root.
        if (list is not { Kind: PositionedJson.NodeKind.Array } || list.Items.Count == 0)
            Fault(list ?? root, list is null ? "a playlist needs \"entries\": the wallpapers it goes through" : $"\"entries\" is a non-empty array of entries, not {list.Describe()}");
        else if (list.Items.Count > Playlist.MaxEntries) Fault(list, $"\"entries\" holds {list.Items.Count} entries, more than the {Playlist.MaxEntries} a playlist may hold");
        else
        {
            // Refused entries are left out, so an index into the entries read may differ from the
            // index in the file; messages use the file's, counted from 0.
            for (int i = 0; i < list.Items.Count; i++)
                if (ReadEntry(list.Items[i], i) is { } entry) entries.Add(entry);
            CheckSlots(list, entries, location, root);
        }
        return new Playlist { File = file, Entries = entries, Shuffled = shuffled, Every = every, Seed = seed, Location = location };
    }

    /// <summary>
    /// Null means either no location or a faulty one; CheckSlots looks at the root again to tell
    /// them apart.
    /// </summary>
    private (double, double)? ReadLocation(PositionedJson? node)
    {
        if (node is null) return null;
        if (node.Kind != PositionedJson.NodeKind.Object)
        {
            Fault(node, $"\"location\" is an object with \"latitude\" and \"longitude\" in degrees, not {node.Describe()}");
            return null;
        }
        Known(node, LocationKeys, "in \"location\"");
        // Both are read before either is tested, so two bad coordinates give two problems.
        double? latitude = Degrees(node, "latitude", 90), longitude = Degrees(node, "longitude", 180);
        return latitude is { } la && longitude is { } lo ? (la, lo) : null;
    }

    private double? Degrees(PositionedJson location, string key, double most)
    {
        var value = location.Get(key);
        // The limit itself is allowed on both sides: for latitude -90 passes and 90.5 does not.
        if (value is { IsNumber: true } && Math.Abs(value.Number) <= most) return value.Number;
        Fault(value ?? location, value is null
            ? $"\"location\" needs \"{key}\", in degrees from -{most} to {most}"
            : $"\"{key}\" is a number of degrees from -{most} to {most}, not {value.Describe()}");
        return null;
    }

    private PlaylistEntry? ReadEntry(PositionedJson node, int index)
    {
        string where = $"entries[{index}]";
        if (node.Kind != PositionedJson.NodeKind.Object)
        {
            Fault(node, $"{where} is an object with a \"wallpaper\", not {node.Describe()}");
            return null;
        }
        // Any problem noted after this mark, an unknown key included, makes the entry null at the
        // end, while its remaining keys are still checked.
        int before = problems.Count;
        Known(node, EntryKeys, $"in {where}");
        var wallpaper = node.Get("wallpaper");
        if (wallpaper is not { Kind: PositionedJson.NodeKind.String } || wallpaper.Text.Length == 0)
            Fault(wallpaper ?? node, $"{where} needs a \"wallpaper\": an installed wallpaper's id or a folder (relative to the playlist)");
        else if (wallpaper.Text.Length > ControlProtocol.MaxWallpaperLength || wallpaper.Text.Contains('\0', StringComparison.Ordinal))
            Fault(wallpaper, $"{where}: \"wallpaper\" is longer than {ControlProtocol.MaxWallpaperLength} characters or holds a NUL");

        var settings = new List<KeyValuePair<string, string>>();
        if (node.Get("set") is { } set)
        {
            if (set.Kind != PositionedJson.NodeKind.Object) Fault(set, $"{where}: \"set\" is an object of setting keys and their values, not {set.Describe()}");
            else
                foreach (var p in set.Properties)
                {
                    // Null marks an array or object, which is refused below; it is distinct from
                    // the empty text that a JSON null gives, which is a valid value.
                    string? text = p.Value.Kind switch
                    {
                        PositionedJson.NodeKind.String or PositionedJson.NodeKind.Number => p.Value.Text,
                        PositionedJson.NodeKind.True => "true",
                        PositionedJson.NodeKind.False => "false",
                        // The scene's own, as --set KEY= chooses it.
                        PositionedJson.NodeKind.Null => "",
                        _ => null,
                    };
                    if (p.Name.Length == 0) Fault(p.Value, $"{where}: a setting's key in \"set\" may not be empty");
                    else if (text is null) Fault(p.Value, $"{where}: the value of '{p.Name}' is a string, a number, true, false or null, not {p.Value.Describe()}");
                    else settings.Add(new(p.Name, text));
                }
        }

        var slots = new List<PlaylistSlot>();
        if (node.Get("at") is { } at)
        {
            // A single value is treated as an array of one. An empty array has to be a fault of
            // its own: it would leave the entry without slots, yet CheckSlots would not report it,
            // since its "at" is present.
            var texts = at.Kind == PositionedJson.NodeKind.Array ? at.Items : [at];
            if (texts.Count == 0) Fault(at, $"{where}: \"at\" names at least one time");
            foreach (var t in texts)
            {
                if (t.Kind == PositionedJson.NodeKind.String && PlaylistSlot.TryParse(t.Text, out var slot)) slots.Add(slot);
                else Fault(t, $"{where}: \"at\" is a time \"HH:MM\" or \"sunrise\" / \"sunset\" with an offset such as \"sunset-30m\" (at most {PlaylistDuration.Format(PlaylistSlot.MaxOffset)}), or an array of them, not {t.Describe()}");
            }
        }
        // An unchanged count proves that the wallpaper is a non-empty string, as a missing one was
        // faulted above; the null-forgiving operator rests on that.
        return problems.Count == before ? new PlaylistEntry(wallpaper!.Text, settings, slots, node.Line) : null;
    }

    // Slots go for every entry or none, and those of the sun need the place.
    private void CheckSlots(PositionedJson list, List<PlaylistEntry> entries, (double, double)? location, PositionedJson root)
    {
        // Playlist.HasSlots looks at the first entry alone, so a mixture must not get through.
        // With three good entries of which two have slots, 2 lies between 0 and 3 and the third is
        // reported. The loop goes over the JSON items because their indexes match the file even
        // when some entries were refused.
        int slotted = entries.Count(e => e.Slots.Count > 0);
        if (slotted > 0 && slotted < entries.Count)
            for (int i = 0; i < list.Items.Count; i++)
                if (list.Items[i].Kind == PositionedJson.NodeKind.Object && list.Items[i].Get("at") is null)
                    Fault(list.Items[i], $"entries[{i}] has no \"at\" while other entries have: in a playlist with times of day, every entry says when it comes");
        // A location that is present but faulty has been reported by ReadLocation already, so only
        // an absent one is reported here.
        if (location is null && root.Get("location") is null && entries.Exists(e => e.Slots.Any(s => s.FollowsTheSun)))
            Fault(root, "a playlist whose entries follow the sunrise or the sunset needs a \"location\": { \"latitude\": degrees north, \"longitude\": degrees east }");
    }

    /// <summary>
    /// Notes the position of the property itself, where Fault takes that of a node. Reading
    /// continues, but the added problem still refuses the file.
    /// </summary>
    private void Known(PositionedJson node, KnownNames keys, string where)
    {
        foreach (var p in node.Properties)
            if (!keys.Contains(p.Name))
                problems.Add(new SceneFileProblem(file, p.Line, p.Column, $"unknown key '{p.Name}' {where} (expected {string.Join(", ", keys.Names)})"));
    }

    private void Fault(PositionedJson node, string message) => problems.Add(new SceneFileProblem(file, node.Line, node.Column, message));

}
