/*
 * Makes a starter wallpaper folder from JSON held as constants and pictures computed pixel by
 * pixel. TryParse turns the user's word into a Kind; Write then fills a temporary sibling folder
 * through WriteFiles and renames it to the target as its last step. WriteFiles picks the constants
 * by Kind, has Manifest build wallpaper.json around them, and hands WritePicture a function that
 * colours one pixel at a time. The constants and the written files are tied together only by text:
 * file names, object names, setting keys, material names and picture paths, so a rename in one
 * place must be made in the others. Nothing is kept between calls.
 */
using System.Text.Json;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Tarn.Desktop;

/// <summary>
/// The small working wallpapers that <c>tarn new</c> starts from: a loader scene, a main scene, a settings manifest
/// with a few settings that its controllers apply, pictures drawn on the spot, and the JSON Schemas beside the files
/// that point at them. <see cref="Kind.ThreeD"/> is a lit cube spinning on a textured ground under a gradient sky, the
/// view turning round it as the pages turn; <see cref="Kind.TwoD"/> is a flat sky and a row of hills in layers through
/// an orthographic camera, the layers moving apart as the pages turn.
/// </summary>
public static class WallpaperTemplate
{
    /// <summary>Which wallpaper to start from.</summary>
    public enum Kind
    {
        /// <summary>A perspective camera over meshes.</summary>
        ThreeD,

        /// <summary>An orthographic camera over sprite layers.</summary>
        TwoD,
    }

    /// <summary>
    /// Shared by both kinds. NextSceneIndex 1 is the place of main.scene.json in the "scenes" array
    /// that Manifest writes, counted from 0, with this loader at 0; reordering that array means
    /// changing this number.
    /// </summary>
    private const string Loader = """
        {
          "$schema": "tarn-scene.schema.json",
          "objects": [
            { "name": "Loader", "components": [ { "type": "MainTarnSceneLoader", "NextSceneIndex": 1 } ] }
          ]
        }

        """;

    private const string Main3D = """
        {
          "$schema": "tarn-scene.schema.json",
          "sky": "SkyDay",
          "fog": { "start": 15, "end": 70 },
          "objects": [
            { "name": "EventsProxy", "components": [ { "type": "EventsProxy" } ] },
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 2, -8], "rotation": [10, 0, 0],
              "components": [ { "type": "Camera", "FieldOfView": 50 } ] },
            { "name": "Camera Rig",
              "components": [
                { "type": "CameraController", "defaultScroller": "@Camera Rig#Simple3DScroller" },
                { "type": "Offset", "changeX": true, "changeY": false, "offsetLerp": 6 },
                { "type": "Simple3DScroller", "move": true, "minPosition": [-2.5, 0], "maxPosition": [2.5, 0],
                  "rotate": true, "minRotation": [15, 0], "maxRotation": [-15, 0] }
              ] },
            { "name": "Sun", "rotation": [35, 30, 0],
              "components": [ { "type": "DirectionalLight", "Color": "#fff4e0", "Intensity": 1, "Shadows": true, "ShadowStrength": 0.6 } ] },
            { "name": "Sky Light", "components": [ { "type": "AmbientLight", "Color": "#c8d8f0", "GroundColor": "#6a7a50", "Intensity": 0.6 } ] },
            { "name": "Ground", "position": [0, -0.5, 0], "scale": [30, 1, 30],
              "components": [ { "type": "MeshRenderer", "Mesh": "Plane", "SharedMaterial": "Ground" } ] },
            { "name": "Spinner", "position": [0, 0.75, 0], "scale": [1.5, 1.5, 1.5],
              "components": [
                { "type": "MeshRenderer", "Mesh": "Cube", "SharedMaterial": "Accent" },
                { "type": "Rotation", "RotationSpeed": [20, 60, 0] }
              ] },
            { "name": "Moon", "position": [-2, 4, 8],
              "components": [ { "type": "MeshRenderer", "Mesh": "Sphere", "SharedMaterial": "Moon" } ] },
            { "name": "Wallpaper Host", "components": [ { "type": "TapToOpenSettings" } ] },
            { "name": "Settings",
              "components": [
                { "type": "Settings" },
                { "type": "SkyboxMaterialSetting", "SettingKey": "Scene.Sky",
                  "Skyboxes": [ { "id": "Day", "Material": "SkyDay" }, { "id": "Dusk", "Material": "SkyDusk" } ] },
                { "type": "ParameterChoiceSetting", "SettingKey": "Scene.Sky", "Parameters": [
                  { "Target": "@Sun", "Parameter": "rotation", "Values": { "Day": [35, 30, 0], "Dusk": [16, -20, 0] } },
                  { "Target": "@Sun#DirectionalLight", "Parameter": "Color", "Values": { "Day": "#fff4e0", "Dusk": "#ff9d5c" } },
                  { "Target": "@Sun#DirectionalLight", "Parameter": "Intensity", "Values": { "Day": 1, "Dusk": 0.75 } },
                  { "Target": "@Sky Light#AmbientLight", "Parameter": "Color", "Values": { "Day": "#c8d8f0", "Dusk": "#8a6a98" } },
                  { "Target": "@Sky Light#AmbientLight", "Parameter": "GroundColor", "Values": { "Day": "#6a7a50", "Dusk": "#4a3440" } },
                  { "Target": "@Sky Light#AmbientLight", "Parameter": "Intensity", "Values": { "Day": 0.6, "Dusk": 0.7 } } ] },
                { "type": "MaterialColorSetting", "SettingKey": "Scene.CubeColour", "TargetRenderer": "@Spinner#MeshRenderer", "ColorPropertyName": "_Color" },
                { "type": "RotationSpeedSetting", "SettingKey": "Scene.Spin", "RotationBehaviour": "@Spinner#Rotation", "MAX": 50 },
                { "type": "OpenSettingsOnDoubleTapController", "SettingKey": "OpenSettingsOnDoubleTap" }
              ] }
          ]
        }

        """;

    /// <summary>
    /// The values Day and Dusk must match the Skyboxes ids and the Values keys in Main3D. The
    /// cube's default carries the same e0a030 as the material Accent: WallpaperValidator notes a
    /// material colour that a setting's default replaces with another one, so the two change
    /// together. "proxyObject" is the name of an object in the scene.
    /// </summary>
    private const string Settings3D = """
        {
          "$schema": "tarn-settings.schema.json",
          "proxyObject": "EventsProxy",
          "settings": [
            { "key": "Scene.Sky", "title": "Sky", "control": "choice", "default": "Day",
              "options": [ { "label": "Day", "value": "Day" }, { "label": "Dusk", "value": "Dusk" } ] },
            { "key": "Scene.CubeColour", "title": "Cube", "control": "colour", "default": "#FFE0A030" },
            { "key": "Scene.Spin", "title": "Spin", "control": "slider", "min": -100, "max": 100, "step": 1, "default": 50 },
            { "key": "OpenSettingsOnDoubleTap", "title": "Double tap opens settings", "control": "toggle", "default": true }
          ]
        }

        """;

    /// <summary>
    /// A bare JSON object, not a file of its own: Manifest puts it under "materials" in
    /// wallpaper.json. The texture "ground" is res/ground.png, which WriteFiles draws for this kind
    /// alone.
    /// </summary>
    private const string Materials3D = """
        {
          "SkyDay": { "colors": { "_TopColor": "#3f6cb5", "_BottomColor": "#cfe3f5" } },
          "SkyDusk": { "colors": { "_TopColor": "#1f1a4d", "_BottomColor": "#ff9d5c" } },
          "Ground": { "color": "#ffffff", "texture": "ground" },
          "Accent": { "color": "#e0a030" },
          "Moon": { "color": "#f6eed9" }
        }
        """;

    /// <summary>
    /// The inactive Cloud is the prototype that Clouds names. New clouds appear at x -39 to -38,
    /// just inside the box of DestroyOnOutOfBox that begins at -40; moved further left they would
    /// start outside it. At speed 1.2 the way from -38 to the far side at 40 takes 78 / 1.2 = 65
    /// seconds. The Sky object names no sprite, since its picture comes from the Scene.Background
    /// setting.
    /// </summary>
    private const string Main2D = """
        {
          "$schema": "tarn-scene.schema.json",
          "objects": [
            { "name": "EventsProxy", "components": [ { "type": "EventsProxy" } ] },
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
              "components": [ { "type": "Camera", "Orthographic": true, "OrthographicSize": 10, "BackgroundColor": "#9cc4ee" } ] },
            { "name": "Camera Rig",
              "components": [
                { "type": "CameraController", "defaultScroller": "@Camera Rig#Parallax2DScroller" },
                { "type": "Offset", "changeX": true, "changeY": false, "offsetLerp": 6 },
                { "type": "AutomaticMovement", "speed": [0.02, 0], "changeDirection": true },
                { "type": "Parallax2DScroller", "baseScale": 1,
                  "layers": [ { "transform": "@Picture/Sky", "scale": 0.6 }, { "transform": "@Picture/Hills", "scale": 3 } ] }
              ] },
            { "name": "Picture",
              "children": [
                { "name": "Sky", "position": [0, 0, 20], "scale": [10, 3, 1],
                  "components": [ { "type": "SpriteRenderer", "SortingOrder": -10 } ] },
                { "name": "Hills", "position": [0, -7, 10], "scale": [4, 1.5, 1],
                  "components": [ { "type": "SpriteRenderer", "Sprite": "layers/hills", "SortingOrder": 10 } ] }
              ] },
            { "name": "Cloud", "active": false, "position": [0, 0, 15],
              "components": [
                { "type": "SpriteRenderer", "Sprite": "clouds/cloud", "SortingOrder": 0 },
                { "type": "Movement", "Speed": [1.2, 0, 0] },
                { "type": "DestroyOnOutOfBox", "PointFrom": [-40, -20, 0], "PointTo": [40, 20, 30] }
              ] },
            { "name": "Clouds",
              "components": [
                { "type": "Spawner" },
                { "type": "SpawnerPrototypes", "prototypes": [ { "id": "cloud", "prototype": "@Cloud" } ] },
                { "type": "SpawnerBoxPosition", "PositionFrom": "@Clouds/From", "PositioTo": "@Clouds/To" },
                { "type": "SpawnerRandomScale", "ScaleFrom": [1.2, 1.2, 1], "ScaleTo": [2.4, 2.4, 1], "ScaleFactor": 1 },
                { "type": "SpawnerTimeEmitter", "BaseIntensity": 0.12, "PrewarmSeconds": 60 }
              ],
              "children": [ { "name": "From", "position": [-39, 1, 15] }, { "name": "To", "position": [-38, 7, 15] } ] },
            { "name": "Wallpaper Host", "components": [ { "type": "TapToOpenSettings" } ] },
            { "name": "Settings",
              "components": [
                { "type": "Settings" },
                { "type": "SpriteRosourceTexture", "SettingKey": "Scene.Background", "ResourceDir": "bgs/", "TestBG": "day",
                  "Renderer": "@Picture/Sky#SpriteRenderer" },
                { "type": "MaterialColorSetting", "SettingKey": "Scene.HillsColour", "TargetRenderer": "@Picture/Hills#SpriteRenderer" },
                { "type": "OpenSettingsOnDoubleTapController", "SettingKey": "OpenSettingsOnDoubleTap" }
              ] }
          ]
        }

        """;

    /// <summary>
    /// The option values double as picture names: "dusk" with the ResourceDir "bgs/" of Main2D
    /// leads to res/bgs/dusk.png. A new time of day therefore needs an option here and a picture of
    /// that name, in the same case, in WriteFiles.
    /// </summary>
    private const string Settings2D = """
        {
          "$schema": "tarn-settings.schema.json",
          "proxyObject": "EventsProxy",
          "settings": [
            { "key": "Scene.Background", "title": "Time of day", "control": "choice", "default": "day",
              "options": [ { "label": "Day", "value": "day" }, { "label": "Dusk", "value": "dusk" } ] },
            { "key": "Scene.HillsColour", "title": "Hills", "control": "colour", "default": "#FFFFFFFF" },
            { "key": "OpenSettingsOnDoubleTap", "title": "Double tap opens settings", "control": "toggle", "default": true }
          ]
        }

        """;

    /// <summary>Reads "2d" or "3d" in any case.</summary>
    public static bool TryParse(string text, out Kind kind)
    {
        // The out value is set ahead of each comparison, so a text that is neither, null included,
        // gives false with kind left at TwoD; callers must go by the result.
        kind = Kind.ThreeD;
        if (string.Equals(text, "3d", StringComparison.OrdinalIgnoreCase)) return true;
        kind = Kind.TwoD;
        return string.Equals(text, "2d", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Writes a new wallpaper into an empty or missing folder. Everything is written into a hidden folder beside it
    /// first and moved into place at the end, so a failure leaves nothing half made.
    /// </summary>
    public static void Write(string folder, string displayName, Kind kind)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(displayName);
        // Without the trim, GetDirectoryName of "/a/b/" would give "/a/b" rather than "/a", and
        // the temporary folder would land inside the target. A root folder trims to nothing on
        // Unix, has no parent and is refused on the next line.
        string full = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        string parent = Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{folder}' has no parent folder to make it in.", nameof(folder));
        Directory.CreateDirectory(parent);
        // Lying in the same parent keeps it on the same volume in the usual case, so the final
        // move is a plain rename. The Guid keeps two runs for one target apart.
        string staging = Path.Combine(parent, $".{Path.GetFileName(full)}.tarn-new-{Guid.NewGuid():N}");
        try
        {
            WriteFiles(staging, displayName, kind);
            // Directory.Move needs a target that does not exist, so an empty folder is removed
            // first. This Delete is not recursive: a folder with anything in it throws here, and
            // the user's files stay.
            if (Directory.Exists(full)) Directory.Delete(full);
            Directory.Move(staging, full);
        }
        finally
        {
            // After a successful move the temporary folder is gone and this does nothing; after
            // any exception it removes what was written so far.
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }

    private static void WriteFiles(string folder, string displayName, Kind kind)
    {
        // Makes the wallpaper folder and res in one call, which must come first because
        // File.WriteAllText does not create folders.
        Directory.CreateDirectory(Path.Combine(folder, "res"));
        bool threeD = kind == Kind.ThreeD;
        File.WriteAllText(Path.Combine(folder, Wallpaper.ManifestFileName), Manifest(displayName, threeD ? Materials3D : null));
        File.WriteAllText(Path.Combine(folder, "loader.scene.json"), Loader);
        File.WriteAllText(Path.Combine(folder, "main.scene.json"), threeD ? Main3D : Main2D);
        File.WriteAllText(Path.Combine(folder, "settings.json"), threeD ? Settings3D : Settings2D);
        // The "$schema" values are bare file names, so the schemas have to lie in the same folder
        // as the files that name them.
        SchemaFiles.WriteInto(folder, SchemaFiles.WallpaperNames);
        // Scenes and materials name a picture by its path without "res/" and the extension:
        // res/layers/hills.png is "layers/hills" in Main2D.
        if (threeD) WritePicture(folder, "res/ground.png", 1024, 1024, GroundPixel);
        else
        {
            // These are the colours of SkyDay in Materials3D as decimal numbers (#3f6cb5 is 63,
            // 108, 181), and the next picture has those of SkyDusk, so both kinds show the same
            // skies.
            WritePicture(folder, "res/bgs/day.png", 1024, 1024, (x, y, w, h) => Gradient(y, h, new Rgba32(63, 108, 181), new Rgba32(207, 227, 245)));
            WritePicture(folder, "res/bgs/dusk.png", 1024, 1024, (x, y, w, h) => Gradient(y, h, new Rgba32(31, 26, 77), new Rgba32(255, 157, 92)));
            WritePicture(folder, "res/layers/hills.png", 2048, 512, HillsPixel);
            WritePicture(folder, "res/clouds/cloud.png", 256, 128, CloudPixel);
        }
    }

    // wallpaper.json, written with the JSON writer so that the name is escaped as JSON needs.
    private static string Manifest(string displayName, string? materials)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read: disposing the writer flushes it, and
        // without that the end of the JSON could be missing.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("$schema", SchemaFiles.Wallpaper);
            w.WriteString("name", displayName);
            // The order counts: the loader comes first and opens the scene at index 1.
            w.WriteStartArray("scenes");
            w.WriteStringValue("loader.scene.json");
            w.WriteStringValue("main.scene.json");
            w.WriteEndArray();
            w.WriteString("settings", "settings.json");
            w.WriteString("resources", "res");
            w.WriteStartObject("screen");
            w.WriteNumber("width", 1080);
            w.WriteNumber("height", 1920);
            w.WriteNumber("dpi", 420);
            w.WriteEndObject();
            // The 2D scene names no materials of its own, so for null the property is left out
            // altogether.
            if (materials is not null)
            {
                w.WritePropertyName("materials");
                // A raw value still needs its property name written first. The writer checks that
                // the text is valid JSON and copies it as it stands, so a slip in Materials3D
                // throws here.
                w.WriteRawValue(materials);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// Calls pixel with (x, y, width, height) for each pixel, row by row from y 0, which the
    /// drawing functions treat as the top, and writes the result as a PNG. Missing folders on the
    /// way, such as res/bgs, are made.
    /// </summary>
    private static void WritePicture(string folder, string relative, int width, int height, Func<int, int, int, int, Rgba32> pixel)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = pixel(x, y, width, height);
                // Four bytes a pixel in R, G, B, A order, rows without padding: in a picture 256
                // wide, x 3 and y 2 start at (2 * 256 + 3) * 4 = 2060.
                int i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (p.R, p.G, p.B, p.A);
            }
        PngFrameSink.Write(path, width, height, rgba);
    }

    private static Rgba32 Gradient(int y, int height, Rgba32 top, Rgba32 bottom)
    {
        // Dividing by height - 1 makes the last row exactly the bottom colour: 1023 / 1023 = 1 in
        // a picture 1024 high. A height of 1 would divide zero by zero, so it takes the top
        // colour.
        float t = height <= 1 ? 0f : y / (float)(height - 1);
        return new Rgba32(Mix(top.R, bottom.R, t), Mix(top.G, bottom.G, t), Mix(top.B, bottom.B, t));
    }

    /// <summary>
    /// The bytes widen to int before the subtraction, so b may be smaller than a. With t from 0 to
    /// 1 the result stays between the two: 63 and 207 at 0.5 give 135.
    /// </summary>
    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    // Grass in two greens, checkered in 16-pixel squares (about five world units on the ground), so the view's
    // movement over it shows.
    private static Rgba32 GroundPixel(int x, int y, int width, int height) =>
        ((x / 16) + (y / 16)) % 2 == 0 ? new Rgba32(74, 140, 64) : new Rgba32(58, 112, 52);

    // A soft white cloud: a few round puffs heaped over a flat base, fading out at their edges.
    private static Rgba32 CloudPixel(int x, int y, int width, int height)
    {
        // Both run from 0 to just under 1, v downwards, and the puffs below are given as centre
        // and radius in these units.
        float u = x / (float)width, v = y / (float)height;
        float cover = 0f;
        foreach (var (cx, cy, r) in new[] { (0.24f, 0.64f, 0.18f), (0.38f, 0.52f, 0.24f), (0.56f, 0.44f, 0.27f), (0.74f, 0.6f, 0.19f), (0.5f, 0.66f, 0.22f) })
        {
            // The picture is twice as wide as high, so a step in u covers twice the pixels of one
            // in v; doubling dx keeps the puffs round. Another picture shape needs another factor.
            float dx = (u - cx) * 2f, dy = v - cy;
            // Each puff adds 1 at its centre and about 0.14 (e to the -2) at distance r. Summing
            // lets neighbours melt into one shape.
            cover += MathF.Exp(-(dx * dx + dy * dy) / (r * r) * 2f);
        }
        // The first factor is clear up to a cover of 0.3 and full from 0.7, as (0.7 - 0.3) * 2.5 =
        // 1. The second cuts the flat base: full down to v of about 0.74, nothing from 0.82 on.
        float a = Math.Clamp((cover - 0.3f) * 2.5f, 0f, 1f) * Math.Clamp((0.82f - v) * 12f, 0f, 1f);
        // Red and green fall from 255 at v 0.45 towards 225 at 0.85 while blue stays 255, which
        // gives the underside a faint blue shadow.
        byte shade = (byte)MathF.Round(255 - 30 * Math.Clamp((v - 0.45f) * 2.5f, 0f, 1f));
        return new Rgba32(shade, shade, 255, (byte)MathF.Round(a * 255));
    }

    // Two rows of rounded hills, the far one paler, over a clear sky.
    private static Rgba32 HillsPixel(int x, int y, int width, int height)
    {
        // One full turn over the width. The sines below multiply u by whole numbers, so the
        // outline at the right edge meets the one at the left; a fraction there would leave a
        // step.
        float u = x / (float)width * MathF.Tau;
        // The height of the far ridge in pixels from the top: 0.35 give or take 0.17 of the
        // height, so about rows 92 to 266 of 512. The near ridge is 0.6 give or take 0.19, about
        // rows 210 to 404.
        float far = height * (0.35f + 0.12f * MathF.Sin(u * 2f + 1f) + 0.05f * MathF.Sin(u * 5f));
        float near = height * (0.6f + 0.15f * MathF.Sin(u * 3f) + 0.04f * MathF.Sin(u * 7f + 2f));
        // The near row is tested first because it stands in front: the ranges overlap, and a pixel
        // below both ridges must get the near green.
        if (y >= near) return new Rgba32(70, 128, 60);
        if (y >= far) return new Rgba32(120, 160, 130);
        // Fully transparent, so that the sky and the clouds sorted behind the hills show through.
        return new Rgba32(0, 0, 0, 0);
    }
}
