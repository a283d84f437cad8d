/*
 * Turns a wallpaper folder into a Wallpaper, or into problems appended to the caller's list.
 * TryRead is the way in: it finds, reads and parses the manifest, then makes a reader instance
 * whose fields ReadManifest fills. ReadScenes follows and needs that first pass, because scene
 * files are checked against the resource folder and the names the manifest declares. A faulty
 * entry is reported and the reading goes on, so one run gathers problems from the manifest and the
 * scenes together. Build runs last, and only when the problem list has not grown.
 */
namespace Tarn;

/// <summary>
/// Reads and checks a wallpaper folder for <see cref="Wallpaper"/>: its manifest <c>wallpaper.json</c> (scene list,
/// settings manifest, resource folder, default screen, named materials and sprites) and then every scene file it
/// lists. Every problem is collected, each with its file and line; a folder with any is refused as a whole.
/// </summary>
internal sealed class WallpaperReader
{
    /// <summary>
    /// These names only serve the message for an unknown key; what is accepted is decided by the
    /// switch in ReadManifest. A new key needs both: without its own case it falls into the default
    /// branch and is refused although it is listed here.
    /// </summary>
    internal static readonly KnownNames ManifestKeys = new(["$schema", "name", "scenes", "settings", "resources", "screen", "materials", "sprites"], listedAt: "tarn-wallpaper.schema.json lists them all");
    internal static readonly KnownNames MaterialKeys = new(["color", "colors", "floats", "texture", "shader"], listedAt: "tarn-wallpaper.schema.json lists them all");
    /// <summary>
    /// Applies to the object form of a sprite only; the short form is a plain string and has no
    /// keys.
    /// </summary>
    internal static readonly KnownNames SpriteKeys = new(["path", "pixelsPerUnit"]);
    internal static readonly KnownNames ScreenKeys = new(["width", "height", "dpi"]);

    // The folder as given (scene files are named under it in messages) and as full path (paths are checked against it).
    private readonly string folder;
    private readonly string fullFolder;
    /// <summary>
    /// Reports problems under the manifest's name and reads colours. Scene files get a
    /// SceneFileReader of their own in ReadScenes.
    /// </summary>
    private readonly SceneValueReader reader;

    /// <summary>
    /// Starts as the folder's name, so a manifest without 'name' still gives one.
    /// </summary>
    private string name;
    /// <summary>
    /// Set together with settingsName, and only when the file exists; otherwise both stay null.
    /// </summary>
    private string? settingsPath;
    private string? settingsName;
    /// <summary>
    /// Stays empty when the manifest names no resource folder, and also when the one it names was
    /// refused.
    /// </summary>
    private string resourceFolder = "";
    // The pictures, sounds and shaders read while the manifest and the scene files were checked.
    private AssetFiles? files;
    /// <summary>
    /// Null means not given or not accepted. One side may be set without the other.
    /// </summary>
    private int? screenWidth, screenHeight;
    private float? screenDpi;
    /// <summary>
    /// Ordinal comparison keeps 'Lake' and 'lake' apart as two materials; the sprite tables below
    /// do the same.
    /// </summary>
    private readonly Dictionary<string, Wallpaper.MaterialEntry> materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> sprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds only the sprites that give a scale, so a lookup that finds nothing is normal. Its keys
    /// are also keys of the sprites table.
    /// </summary>
    private readonly Dictionary<string, float> spritePixelsPerUnit = new(StringComparer.Ordinal);

    private WallpaperReader(string folder, string manifest, List<SceneFileProblem> problems)
    {
        this.folder = folder;
        // "wallpapers/lake/" names the folder as "wallpapers/lake" does: its name is the last part that names something.
        fullFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        // The earlier trim leaves a root such as "/" as it is, hence the second one here.
        // "/wallpapers/lake/" ends up as "lake".
        name = Path.GetFileName(fullFolder.TrimEnd(Path.DirectorySeparatorChar));
        // The catalog and the object table are empty because this reader resolves no asset or
        // object names; asset paths go through the catalogs made in ReadManifest and ReadScenes.
        reader = new SceneValueReader(manifest, problems, new SceneAssetCatalog(), new Dictionary<string, SceneObjectDefinition>());
    }

    /// <summary>Reads and checks a wallpaper folder; null, with every problem appended, when it is refused.</summary>
    public static Wallpaper? TryRead(string folder, List<SceneFileProblem> problems, ComponentRegistry? registry)
    {
        // The caller's list may hold problems already, so success is judged by growth, not by
        // emptiness: with 2 entries on arrival, 2 at the end means accepted and 3 means refused.
        int before = problems.Count;
        // Messages name every file of the wallpaper as its manifest does, relative to the wallpaper folder.
        string manifest = Wallpaper.ManifestFileName;
        byte[] bytes;
        // A manifest path that is refused is thrown as an IOException so that it ends in the same
        // message as a failed read. Exceptions other than the two kinds caught below go on to the
        // caller.
        try
        {
            // The manifest too is read only where it really is inside the folder.
            if (!RealPath.TryResolveInside(folder, Wallpaper.ManifestFileName, "the wallpaper folder", out var real, out var reason))
                throw new IOException(reason);
            // Opens the resolved path rather than combining folder and name again, so the file
            // read is the one whose place was checked.
            bytes = LimitedFile.ReadAllBytes(real, Wallpaper.MaxManifestBytes, "a wallpaper manifest");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Line and column are 0 because nothing has been parsed yet that a position could
            // point at.
            problems.Add(new SceneFileProblem(manifest, 0, 0, $"cannot read the wallpaper manifest: {ex.Message}"));
            return null;
        }
        var root = PositionedJson.Parse(bytes, manifest, problems);
        if (root is null) return null;
        // Made before the kind of the root is checked, since its reader is what reports a root
        // that is not an object.
        var wallpaper = new WallpaperReader(folder, manifest, problems);
        if (root.Kind != PositionedJson.NodeKind.Object)
        {
            wallpaper.reader.Problem(root, $"expected a JSON object {{ \"scenes\": [ ... ] }} in a wallpaper manifest, not {root.Describe()}");
            return null;
        }
        var scenePaths = wallpaper.ReadManifest(root);
        // ReadManifest checks materials and sprites after the other keys, so their problems can
        // come out of file order. Sorting starts at 'before' to leave the caller's earlier entries
        // alone, and happens before the scenes are read so that their problems stay behind the
        // manifest's.
        SceneFileProblem.SortInFileOrder(problems, before);

        // Runs even when the manifest had problems, so that the scene files' problems show in the
        // same run.
        var scenes = wallpaper.ReadScenes(root, scenePaths, problems, registry);
        return problems.Count == before ? wallpaper.Build(scenes) : null;
    }

    // The keys of the manifest; gives the scene files that exist: their nodes and real paths.
    private List<(PositionedJson Node, string File)> ReadManifest(PositionedJson root)
    {
        var scenePaths = new List<(PositionedJson, string)>();
        // Keys may come in any order: those that depend on the resource folder wait until the loop
        // is over.
        foreach (var p in root.Properties)
        {
            var v = p.Value;
            switch (p.Name)
            {
                // Accepted with whatever value it has and otherwise ignored.
                case "$schema":
                    break;
                case "name":
                    if (v.Kind == PositionedJson.NodeKind.String && v.Text.Length > 0) name = v.Text;
                    else reader.Problem(v, $"expected a non-empty string for 'name', not {v.Describe()}");
                    break;
                case "scenes":
                    // An empty array is refused like a wrong type, so an accepted wallpaper has a
                    // first scene to open.
                    if (v.Kind != PositionedJson.NodeKind.Array || v.Items.Count == 0)
                    {
                        reader.Problem(v, $"expected an array of scene file paths for 'scenes', not {v.Describe()}");
                        break;
                    }
                    foreach (var item in v.Items)
                    {
                        // InsideFolder has reported the problem already; the remaining scenes are
                        // still checked.
                        if (InsideFolder(item, "a scene file") is not { } scenePath) continue;
                        // File.Exists is false for a directory too, so a folder listed as a scene
                        // gets the message below.
                        if (File.Exists(scenePath)) scenePaths.Add((item, scenePath));
                        else reader.Problem(item, $"the scene file '{item.Text}' does not exist in the wallpaper folder");
                    }
                    break;
                case "settings":
                    if (InsideFolder(v, "the settings manifest") is { } settings)
                    {
                        if (File.Exists(settings)) (settingsPath, settingsName) = (settings, v.Text);
                        else reader.Problem(v, $"the settings manifest '{v.Text}' does not exist in the wallpaper folder");
                    }
                    break;
                case "resources":
                    if (InsideFolder(v, "the resource folder") is { } resources)
                    {
                        if (Directory.Exists(resources)) resourceFolder = resources;
                        else reader.Problem(v, $"the resource folder '{v.Text}' does not exist in the wallpaper folder");
                    }
                    break;
                case "screen":
                    ReadScreen(v);
                    break;
                case "materials":
                // Read after the loop; this case only keeps the two keys from being reported as
                // unknown.
                case "sprites":
                    break;
                default:
                    reader.Problem(p.Line, p.Column, ManifestKeys.Unknown(p.Name, "in a wallpaper manifest"));
                    break;
            }
        }
        // Covers only a missing key. A 'scenes' value of the wrong kind was reported in the loop
        // and does not get a second problem here.
        if (root.Get("scenes") is null) reader.Problem(root, "a wallpaper manifest needs a 'scenes' array of scene file paths");

        // Paths of the named assets are checked against the resource folder, which is known only now.
        files = new AssetFiles(resourceFolder);
        // A catalog over the shared AssetFiles: what the checks of materials and sprites read
        // stays in the field, which ReadScenes uses again and Build hands to the wallpaper.
        var fileCatalog = new SceneAssetCatalog(files);
        if (root.Get("materials") is { } materialsNode) ReadMaterials(materialsNode, fileCatalog);
        if (root.Get("sprites") is { } spritesNode) ReadSprites(spritesNode, fileCatalog);
        return scenePaths;
    }

    private List<SceneDefinition> ReadScenes(PositionedJson root, List<(PositionedJson Node, string File)> scenePaths, List<SceneFileProblem> problems,
        ComponentRegistry? registry)
    {
        // Every name the manifest declares counts for the scenes, even one whose entry is faulty: that entry has
        // its own problem already, and the scenes should not repeat it.
        var catalog = new SceneAssetCatalog(files ?? new AssetFiles(resourceFolder));
        // The pattern fails for a missing key as well as for a value that is not an object, which
        // then declares no names; ReadMaterials has reported the latter.
        if (root.Get("materials") is { Kind: PositionedJson.NodeKind.Object } declaredMaterials)
            foreach (var m in declaredMaterials.Properties) catalog.AddNamed(m.Name, typeof(Material));
        if (root.Get("sprites") is { Kind: PositionedJson.NodeKind.Object } declaredSprites)
            foreach (var sp in declaredSprites.Properties) catalog.AddNamed(sp.Name, typeof(Sprite));
        // One reader serves all scene files, so they share the registry and the catalog with the
        // declared names.
        var sceneReader = new SceneFileReader(registry, catalog);
        // A scene that cannot be read is left out, which would shift the later indexes; TryRead
        // therefore builds a wallpaper only if no problem was added.
        var scenes = new List<SceneDefinition>();
        foreach (var (node, file) in scenePaths)
        {
            // The real file that was checked is read; messages name it as the manifest does.
            if (sceneReader.TryRead(file, node.Text, problems) is { } scene) scenes.Add(scene);
        }
        return scenes;
    }

    /// <summary>
    /// Passes on the dictionaries themselves, not copies, so nothing may change them afterwards.
    /// TryRead calls this as its last step and then lets go of the reader.
    /// </summary>
    private Wallpaper Build(List<SceneDefinition> scenes) => new(fullFolder)
    {
        Name = name,
        Scenes = scenes,
        SettingsPath = settingsPath,
        SettingsName = settingsName,
        ResourceFolder = resourceFolder,
        ScreenWidth = screenWidth,
        ScreenHeight = screenHeight,
        ScreenDpi = screenDpi,
        Materials = materials,
        Sprites = sprites,
        SpritePixelsPerUnit = spritePixelsPerUnit,
        Files = files,
    };

    // A relative path that stays inside the wallpaper folder, as real path (every link followed); null after adding a
    // problem.
    private string? InsideFolder(PositionedJson node, string what)
    {
        // Three checks follow, from cheap to thorough: the text of the path, the full path it
        // makes, and the real place once links are followed. Whether the target exists is left to
        // the caller, which knows if it wants a file or a folder.
        if (node.Kind != PositionedJson.NodeKind.String)
        {
            reader.Problem(node, $"expected a relative path for {what}, not {node.Describe()}");
            return null;
        }
        if (!ResourcePath.IsSafe(node.Text, out var reason))
        {
            // The reason speaks of the resource folder, so the words are swapped to fit the folder
            // meant here.
            reader.Problem(node, $"the path '{node.Text}' for {what} is refused: {reason.Replace("resource folder", "wallpaper folder")}; paths stay inside the wallpaper folder");
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(fullFolder, node.Text));
        // The separator at the end of the prefix matters: for the folder "/w/lake" the prefix is
        // "/w/lake/", which "/w/lake2/a.json" does not match though it starts with "/w/lake".
        // Trimming first avoids a doubled separator when the folder is a root.
        if (!full.StartsWith(fullFolder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            reader.Problem(node, $"the path '{node.Text}' for {what} leaves the wallpaper folder");
            return null;
        }
        // Comparing text cannot show where a link leads, so the path is resolved and checked once
        // more.
        if (!RealPath.TryResolveInside(fullFolder, node.Text, "the wallpaper folder", out var real, out var why))
        {
            reader.Problem(node, $"the path '{node.Text}' for {what} is refused: {why}; paths stay inside the wallpaper folder");
            return null;
        }
        return real;
    }

    private void ReadScreen(PositionedJson node)
    {
        if (node.Kind != PositionedJson.NodeKind.Object)
        {
            reader.Problem(node, $"expected an object {{ \"width\": 1080, \"height\": 1920, \"dpi\": 420 }} for 'screen', not {node.Describe()}");
            return;
        }
        foreach (var p in node.Properties)
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "width" or "height":
                    // Limits one side only, from 1 to 4096; the limit on the whole area needs both
                    // sides and comes after the loop.
                    if (v.Integer is long n && n is > 0 and <= Wallpaper.MaxScreenSide)
                    {
                        if (p.Name == "width") screenWidth = (int)n;
                        else screenHeight = (int)n;
                    }
                    else reader.Problem(v, $"expected a whole number of pixels from 1 to {Wallpaper.MaxScreenSide} for 'screen.{p.Name}', not {v.Describe()}");
                    break;
                case "dpi":
                    // Both bounds are exclusive: 0 and 100000 are refused.
                    if (v.IsNumber && v.Number > 0 && v.Number < 100_000) screenDpi = (float)v.Number;
                    else reader.Problem(v, $"expected a positive number for 'screen.dpi', not {v.Describe()}");
                    break;
                default:
                    reader.Problem(p.Line, p.Column, ScreenKeys.Unknown(p.Name, "for 'screen'"));
                    break;
            }
        }
        // Waits until the loop ends because width and height may come in either order, and applies
        // only if both were accepted. 3000 x 3000 passes on each side but has 9,000,000 pixels,
        // more than the 8,388,608 allowed; 4096 x 2048 is exactly the limit and passes.
        if (screenWidth is { } w && screenHeight is { } h && !Wallpaper.IsScreenSize(w, h))
        {
            reader.Problem(node, $"a screen of {w} x {h} pixels is more than the {Wallpaper.MaxScreenPixels} pixels in all that a wallpaper's screen may have");
            screenWidth = screenHeight = null;
        }
    }

    /// <summary>
    /// The parameter 'files' is the catalog and hides the field of the same name, which is the
    /// AssetFiles beneath it.
    /// </summary>
    private void ReadMaterials(PositionedJson node, SceneAssetCatalog files)
    {
        if (node.Kind != PositionedJson.NodeKind.Object)
        {
            reader.Problem(node, $"expected an object of named materials for 'materials', not {node.Describe()}");
            return;
        }
        foreach (var m in node.Properties)
        {
            if (m.Value.Kind != PositionedJson.NodeKind.Object)
            {
                reader.Problem(m.Value, $"expected an object {{ \"color\": ..., \"colors\": {{ ... }}, \"texture\": ... }} for the material '{m.Name}', not {m.Value.Describe()}");
                continue;
            }
            // An entry with a problem is not stored, yet ReadScenes still counts its name as
            // declared.
            if (ReadMaterial(m.Name, m.Value, files) is { } entry) materials[m.Name] = entry;
        }
    }

    // One named material; null when any of its keys has a problem.
    private Wallpaper.MaterialEntry? ReadMaterial(string material, PositionedJson node, SceneAssetCatalog files)
    {
        Color? main = null;
        string? texture = null, shader = null;
        var colors = new Dictionary<string, Color>(StringComparer.Ordinal);
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        // Needed beside the values, since null alone cannot tell a key that was not given from one
        // that failed. A failure clears it without ending the loop, so the other keys are still
        // checked.
        bool ok = true;
        foreach (var p in node.Properties)
        {
            var where = new SceneValueReader.Where(p.Name, $"the material '{material}'");
            switch (p.Name)
            {
                case "color":
                    main = reader.ReadColor(p.Value, where);
                    ok &= main is not null;
                    break;
                case "colors":
                    if (p.Value.Kind != PositionedJson.NodeKind.Object)
                    {
                        reader.Problem(p.Value, $"expected an object of named colours such as {{ \"_TopColor\": \"#ff8800\" }} for {where}, not {p.Value.Describe()}");
                        ok = false;
                        // Leaves the switch, not the loop: the next key of the material is read.
                        break;
                    }
                    foreach (var c in p.Value.Properties)
                    {
                        if (reader.ReadColor(c.Value, where.Field(c.Name)) is { } color) colors[c.Name] = color;
                        else ok = false;
                    }
                    break;
                case "floats":
                    ok &= ReadFloats(p.Value, where, floats);
                    break;
                case "shader":
                    shader = ReadPath(p.Value, typeof(FragmentShader), where, files);
                    // ReadPath gives null only after reporting a problem; a material without the
                    // key does not reach this case.
                    ok &= shader is not null;
                    break;
                case "texture":
                    texture = ReadPath(p.Value, typeof(Texture), where, files);
                    ok &= texture is not null;
                    break;
                default:
                    reader.Problem(p.Line, p.Column, MaterialKeys.Unknown(p.Name, $"for the material '{material}'"));
                    ok = false;
                    break;
            }
        }
        return ok ? new Wallpaper.MaterialEntry(main, colors, texture) { Floats = floats, Shader = shader } : null;
    }

    // The resource path of an asset of a material: a string that names a file of the resource folder; null after a problem.
    private string? ReadPath(PositionedJson node, Type assetType, SceneValueReader.Where where, SceneAssetCatalog files)
    {
        // The result is the path as the manifest writes it, not a full path, because
        // Wallpaper.Apply loads assets by their resource path.
        if (node.Kind != PositionedJson.NodeKind.String)
            reader.Problem(node, $"expected the resource path of a {assetType.Name} for {where}, not {node.Describe()}");
        else if (!files.Check(assetType, node.Text, out var why)) reader.Problem(node, $"{why} for {where}");
        else return node.Text;
        return null;
    }

    /// <summary>
    /// Fills the caller's dictionary and gives false if any entry had a problem. Good numbers are
    /// stored even then, but ReadMaterial drops the whole entry.
    /// </summary>
    private bool ReadFloats(PositionedJson node, SceneValueReader.Where where, Dictionary<string, float> floats)
    {
        if (node.Kind != PositionedJson.NodeKind.Object)
        {
            reader.Problem(node, $"expected an object of named numbers such as {{ \"_Emission\": 1 }} for {where}, not {node.Describe()}");
            return false;
        }
        bool ok = true;
        foreach (var f in node.Properties)
        {
            if (!f.Value.IsNumber)
            {
                reader.Problem(f.Value, $"expected a number for {where.Field(f.Name)}, not {f.Value.Describe()}");
                ok = false;
            }
            // A float property beyond a float's range would turn into an infinity: refused at the number.
            else if (!double.IsFinite(f.Value.Number) || Math.Abs(f.Value.Number) > float.MaxValue)
            {
                // 1e39, for example, is finite as a double but above float.MaxValue, about 3.4e38.
                // The message quotes the number as it was written.
                reader.Problem(f.Value, $"{f.Value.Text} is out of range for {where.Field(f.Name)} (Single)");
                ok = false;
            }
            else floats[f.Name] = (float)f.Value.Number;
        }
        return ok;
    }

    private void ReadSprites(PositionedJson node, SceneAssetCatalog files)
    {
        if (node.Kind != PositionedJson.NodeKind.Object)
        {
            reader.Problem(node, $"expected an object of sprite names and resource paths for 'sprites', not {node.Describe()}");
            return;
        }
        foreach (var s in node.Properties)
        {
            // A sprite is its resource path, or { "path": ..., "pixelsPerUnit": ... } for art drawn at another scale.
            var pathNode = s.Value;
            float? pixelsPerUnit = null;
            // Cleared by the keys beside 'path' only. The path is checked regardless, so one
            // sprite can show both kinds of problem, but it is stored only when all is well.
            bool ok = true;
            if (s.Value.Kind == PositionedJson.NodeKind.Object)
            {
                // Without a 'path' this falls back to the object itself, which is never used as a
                // path: the check after the loop skips such a sprite.
                pathNode = s.Value.Get("path") ?? s.Value;
                foreach (var p in s.Value.Properties)
                {
                    // Checked after the loop, by the same code as the short string form.
                    if (p.Name == "path") continue;
                    if (p.Name != "pixelsPerUnit")
                    {
                        reader.Problem(p.Line, p.Column, SpriteKeys.Unknown(p.Name, $"for the sprite '{s.Name}'"));
                        ok = false;
                    }
                    else if (p.Value.IsNumber && p.Value.Number > 0 && p.Value.Number < 1e6) pixelsPerUnit = (float)p.Value.Number;
                    else
                    {
                        // Reached by a value that is not a number, by 0 or less, and by 1,000,000
                        // or more.
                        reader.Problem(p.Value, $"expected a positive number of pixels per world unit for the sprite '{s.Name}', not {p.Value.Describe()}");
                        ok = false;
                    }
                }
                if (s.Value.Get("path") is null)
                {
                    reader.Problem(s.Value, $"the sprite '{s.Name}' needs a 'path': the resource path of its picture");
                    // Going on would report the same object a second time, as a path that is not a
                    // string.
                    continue;
                }
            }
            if (pathNode.Kind != PositionedJson.NodeKind.String)
                reader.Problem(pathNode, $"expected the resource path of the sprite '{s.Name}' (or {{ \"path\": ..., \"pixelsPerUnit\": ... }}), not {pathNode.Describe()}");
            else if (!files.Check(typeof(Sprite), pathNode.Text, out var why)) reader.Problem(pathNode, $"{why} for the sprite '{s.Name}'");
            else if (ok)
            {
                sprites[s.Name] = pathNode.Text;
                // Without a scale no entry is made, and Wallpaper.Apply then registers the sprite
                // as it was loaded.
                if (pixelsPerUnit is { } ppu) spritePixelsPerUnit[s.Name] = ppu;
            }
        }
    }
}
