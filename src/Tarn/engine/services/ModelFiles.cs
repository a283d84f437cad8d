using System.Text.Json;

namespace Tarn;

/// <summary>
/// Checks a model file before anything loads it: that it is the glTF 2.0 or OBJ it claims to be, and that every
/// file it names (glTF buffers and images, OBJ material libraries and their textures) exists inside the resource
/// folder. A model may not reach outside the folder any more than a scene file may: no absolute path, no '..'
/// that leaves it, no scheme other than embedded <c>data:</c>.
/// </summary>
public static class ModelFiles
{
    /// <summary>The file extensions of model files, in the order a path without one is tried.</summary>
    public static readonly string[] Extensions = [".glb", ".gltf", ".obj"];

    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    /// <summary>Whether the model file and what it names are sound and inside <paramref name="resourceRoot"/>; otherwise why not.</summary>
    public static bool Check(string file, string resourceRoot, out string problem)
    {
        problem = "";
        try
        {
            return Path.GetExtension(file).ToLowerInvariant() switch
            {
                ".glb" => CheckGltf(ReadGlbJson(file, out problem), file, resourceRoot, ref problem),
                ".gltf" => CheckGltf(File.ReadAllBytes(file), file, resourceRoot, ref problem),
                ".obj" => CheckObj(file, resourceRoot, out problem),
                _ => Fail(out problem, $"'{Path.GetFileName(file)}' is not a model file (expected {string.Join(", ", Extensions)})"),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(out problem, $"the model '{Path.GetFileName(file)}' cannot be read: {ex.Message}");
        }
    }

    private static byte[]? ReadGlbJson(string file, out string problem)
    {
        problem = "";
        var bytes = File.ReadAllBytes(file);
        if (bytes.Length < 20 || BitConverter.ToUInt32(bytes, 0) != GlbMagic)
        {
            problem = $"'{Path.GetFileName(file)}' is not a binary glTF file (it does not start with 'glTF')";
            return null;
        }
        uint version = BitConverter.ToUInt32(bytes, 4);
        int chunkLength = BitConverter.ToInt32(bytes, 12);
        if (version != 2 || BitConverter.ToUInt32(bytes, 16) != JsonChunk || chunkLength <= 0 || 20L + chunkLength > bytes.Length)
        {
            problem = $"'{Path.GetFileName(file)}' is not a glTF 2.0 binary file (version {version}, or its JSON chunk is missing or cut short)";
            return null;
        }
        return bytes.AsSpan(20, chunkLength).ToArray();
    }

    private static bool CheckGltf(byte[]? json, string file, string root, ref string problem)
    {
        if (json is null) return false;
        string name = Path.GetFileName(file);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            return Fail(out problem, $"the glTF model '{name}' is not valid JSON: {ex.Message}");
        }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("asset", out var asset) || asset.ValueKind != JsonValueKind.Object ||
                !asset.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.String || !version.GetString()!.StartsWith("2.", StringComparison.Ordinal))
                return Fail(out problem, $"'{name}' is not a glTF 2.0 model (its asset.version is not \"2.x\")");
            if (!top.TryGetProperty("meshes", out var meshes) || meshes.ValueKind != JsonValueKind.Array || meshes.GetArrayLength() == 0)
                return Fail(out problem, $"the glTF model '{name}' has no meshes to draw");
            foreach (var list in (ReadOnlySpan<string>)["buffers", "images"])
            {
                if (!top.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array) continue;
                foreach (var item in items.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("uri", out var uri)) continue;
                    if (uri.ValueKind != JsonValueKind.String) return Fail(out problem, $"the glTF model '{name}' has a '{list}' uri that is not a string");
                    string text = uri.GetString()!;
                    if (text.StartsWith("data:", StringComparison.Ordinal)) continue;
                    if (!CheckReferenced(Uri.UnescapeDataString(text), file, root, $"the glTF model '{name}'", out problem)) return false;
                }
            }
        }
        return true;
    }

    private static bool CheckObj(string file, string root, out string problem)
    {
        problem = "";
        string name = Path.GetFileName(file);
        int number = 0;
        Span<int> counts = stackalloc int[3]; // positions, texture coordinates, normals so far
        foreach (var raw in File.ReadLines(file))
        {
            number++;
            var line = raw.Trim();
            if (line.StartsWith("v ", StringComparison.Ordinal)) counts[0]++;
            else if (line.StartsWith("vt ", StringComparison.Ordinal)) counts[1]++;
            else if (line.StartsWith("vn ", StringComparison.Ordinal)) counts[2]++;
            // NOTE: raylib's OBJ loader crashes on faces without normals or with indices past the lists, so such a
            // file is refused here.
            if (line.StartsWith("f ", StringComparison.Ordinal) && FaceProblem(line, counts) is { } fault)
                return Fail(out problem, $"the OBJ model '{name}' has a face at its line {number} that {fault}");
            if (!line.StartsWith("mtllib ", StringComparison.Ordinal)) continue;
            string library = line["mtllib ".Length..].Trim();
            if (!CheckReferenced(library, file, root, $"the OBJ model '{name}'", out problem)) return false;
            string mtl = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, library));
            foreach (var rawMaterial in File.ReadLines(mtl))
            {
                var m = rawMaterial.Trim();
                int space = m.IndexOf(' ');
                if (space < 0) continue;
                string key = m[..space];
                if (!key.StartsWith("map_", StringComparison.OrdinalIgnoreCase) && key is not ("bump" or "disp" or "decal" or "norm" or "refl")) continue;
                // Options such as "-bm 0.5" may come first; the file is the last word.
                string texture = m[(m.LastIndexOf(' ') + 1)..];
                if (!CheckReferenced(texture, mtl, root, $"the material library '{Path.GetFileName(mtl)}' of '{name}'", out problem)) return false;
            }
        }
        return counts[0] > 0 || Fail(out problem, $"the OBJ model '{name}' has no vertices ('v' lines)");
    }

    // "f 1//1 2//1 3//1" or "f 1/1/1 ...": every corner names a normal (its third index), and every index is one of
    // those listed before it (counted from the end when negative).
    private static string? FaceProblem(string face, ReadOnlySpan<int> counts)
    {
        var corners = face[2..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (corners.Length < 3) return "has fewer than three corners";
        foreach (var corner in corners)
        {
            var parts = corner.Split('/');
            if (parts.Length < 3 || parts[2].Length == 0) return $"has a corner '{corner}' without a normal: give every corner one (v//vn or v/vt/vn)";
            for (int k = 0; k < 3; k++)
            {
                if (k == 1 && parts[1].Length == 0) continue;
                if (!int.TryParse(parts[k], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int index) ||
                    index == 0 || Math.Abs((long)index) > counts[k])
                    return $"names '{corner}', past the {counts[k]} {(k == 0 ? "positions" : k == 1 ? "texture coordinates" : "normals")} listed before it";
            }
        }
        return null;
    }

    // A file a model names, relative to the model's own folder: safe, inside the resource folder, and there.
    private static bool CheckReferenced(string relative, string from, string root, string what, out string problem)
    {
        problem = "";
        if (!ResourcePath.IsSafe(relative, out var reason))
            return Fail(out problem, $"{what} names the file '{relative}', which is refused: {reason}");
        string full = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(from)!, relative));
        string top = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(top, StringComparison.Ordinal)) return Fail(out problem, $"{what} names the file '{relative}', which lies outside the resource folder");
        if (!File.Exists(full)) return Fail(out problem, $"{what} names the file '{relative}', which does not exist");
        return true;
    }

    private static bool Fail(out string problem, string message)
    {
        problem = message;
        return false;
    }
}
