using System.Globalization;
using System.Text;

namespace Tarn;

/// <summary>
/// Reads an OBJ model and its material libraries here, and gives the model loader the model written anew in the one
/// plain form it reads safely: every position, texture coordinate and normal on a line of its own, then the triangles
/// one material after another, each corner as positive "v/vt/vn" indices, and no material library. The loader opens a
/// material library by its name itself, and its own reading of a line overflows on long lines and on faces of many
/// corners and reads far out of its lists for a corner without a normal; none of that reaches it. Faces without
/// normals and indices past what is listed are refused at their line, as are names of files outside the resource
/// folder (a material library, a picture); spaces and tabs between words are alike, polygons become triangles.
/// </summary>
internal static class ObjCheck
{
    /// <summary>The model's source for the loader, or null with what is wrong in <paramref name="problem"/>.</summary>
    public static ModelSource? Read(ModelFileReads reads, out string problem)
    {
        problem = "";
        try
        {
            return new Reading(reads).Run();
        }
        catch (RefusedException refused)
        {
            problem = refused.Message;
            return null;
        }
    }

    private sealed class RefusedException(string message) : Exception(message);

    private sealed record MaterialEntry(Color Color, string? Picture, string Library, string LibraryFolder, int Line);

    private sealed class Reading(ModelFileReads reads)
    {
        private const string LoaderPath = "model.obj";
        private readonly string what = $"the OBJ model '{reads.Name}'";
        private readonly List<float> positions = new();
        private readonly List<float> texcoords = new();
        private readonly List<float> normals = new();
        // The triangles of each material, in the order the materials are first used: three corners of (v, vt, vn)
        // each, 0-based, vt -1 for none.
        private readonly Dictionary<string, List<int>> triangles = new(StringComparer.Ordinal);
        private readonly List<string> order = new();
        private readonly Dictionary<string, MaterialEntry> materials = new(StringComparer.Ordinal);
        private readonly HashSet<string> libraries = new(StringComparer.Ordinal);
        private int elements;
        private int triangleCount;
        private bool missingTexcoord;

        public ModelSource Run()
        {
            string material = "";
            foreach (var (number, line, words) in Lines(reads.Model))
            {
                switch (words[0])
                {
                    case "v":
                        Numbers(words, 3, 3, number, "a position (v x y z)", positions);
                        Count(number);
                        break;
                    case "vt":
                        Numbers(words, 1, 2, number, "a texture coordinate (vt u v)", texcoords);
                        Count(number);
                        break;
                    case "vn":
                        Numbers(words, 3, 3, number, "a normal (vn x y z)", normals);
                        Count(number);
                        break;
                    case "f":
                        Face(words, number, material);
                        break;
                    case "usemtl":
                        material = line[6..].Trim();
                        break;
                    case "mtllib":
                        for (int i = 1; i < words.Length; i++) Library(words[i], number);
                        break;
                }
            }
            if (positions.Count == 0) throw Refuse($"{what} has no vertices ('v' lines)");
            if (triangleCount == 0) throw Refuse($"{what} has no faces ('f' lines) to draw");
            return Source();
        }

        private RefusedException Refuse(string message) => new(message);

        // The lines that say something, numbered from 1: without a comment ('#' to the end), with their words, which
        // spaces or tabs part.
        private static IEnumerable<(int Number, string Text, string[] Words)> Lines(byte[] file)
        {
            int number = 0;
            using var reader = new StringReader(Encoding.UTF8.GetString(file));
            for (string? raw = reader.ReadLine(); raw is not null; raw = reader.ReadLine())
            {
                number++;
                int comment = raw.IndexOf('#', StringComparison.Ordinal);
                string line = (comment >= 0 ? raw[..comment] : raw).Trim();
                if (line.Length > 0) yield return (number, line, line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            }
        }

        private void Count(int number)
        {
            if (++elements > ModelFiles.MaxObjElements)
                throw Refuse($"{what} has more than {ModelFiles.MaxObjElements:N0} positions, texture coordinates, normals and triangles together by its line {number}, more than a model may");
        }

        // At least min numbers after the keyword; the first max are kept, missing ones are 0.
        private void Numbers(string[] words, int min, int max, int number, string kind, List<float> into)
        {
            if (words.Length - 1 < min) throw Refuse($"{what} has {kind} at its line {number} with {words.Length - 1} numbers, fewer than {min}");
            for (int i = 1; i <= max; i++)
            {
                float value = 0;
                if (i < words.Length && (!float.TryParse(words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value)))
                    throw Refuse($"{what} has {kind} at its line {number} whose '{words[i]}' is not a finite number");
                into.Add(value);
            }
        }

        // "f 1//1 2//1 3//1" or "f 1/1/1 ...": every corner names a normal (its third index), and every index one of
        // those listed before it (counted back from the last when negative). A polygon becomes a fan of triangles.
        private void Face(string[] words, int number, string material)
        {
            int corners = words.Length - 1;
            if (corners < 3) throw Refuse($"{what} has a face at its line {number} that has fewer than three corners");
            var resolved = new int[corners * 3];
            for (int c = 0; c < corners; c++)
            {
                string corner = words[c + 1];
                var parts = corner.Split('/');
                if (parts.Length > 3 || parts[0].Length == 0)
                    throw Refuse($"{what} has a face at its line {number} whose corner '{corner}' is not v, v/vt, v//vn or v/vt/vn");
                if (parts.Length < 3 || parts[2].Length == 0)
                    throw Refuse($"{what} has a face at its line {number} that has a corner '{corner}' without a normal: give every corner one (v//vn or v/vt/vn)");
                resolved[c * 3] = Resolve(parts[0], positions.Count / 3, "positions", corner, number);
                resolved[c * 3 + 1] = parts[1].Length == 0 ? -1 : Resolve(parts[1], texcoords.Count / 2, "texture coordinates", corner, number);
                resolved[c * 3 + 2] = Resolve(parts[2], normals.Count / 3, "normals", corner, number);
                missingTexcoord |= parts[1].Length == 0;
            }
            if (!triangles.TryGetValue(material, out var list))
            {
                triangles[material] = list = new();
                order.Add(material);
            }
            for (int k = 1; k + 1 < corners; k++)
            {
                Count(number);
                if (++triangleCount > ModelFiles.MaxVertices / 3)
                    throw Refuse($"{what} has more than {ModelFiles.MaxVertices / 3:N0} triangles by its line {number} ({ModelFiles.MaxVertices:N0} vertices), more than a model may");
                list.AddRange(resolved.AsSpan(0, 3));
                list.AddRange(resolved.AsSpan(k * 3, 3));
                list.AddRange(resolved.AsSpan((k + 1) * 3, 3));
            }
        }

        private int Resolve(string text, int listed, string kind, string corner, int number)
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index) || index == 0 || Math.Abs((long)index) > listed)
                throw Refuse($"{what} has a face at its line {number} that names '{corner}', past the {listed} {kind} listed before it");
            return index > 0 ? index - 1 : listed + index;
        }

        // A material library, read here and not by the loader: its materials' colours and pictures.
        private void Library(string name, int number)
        {
            string where = $"{what} (its line {number})";
            if (!libraries.Add(name)) return;
            var bytes = reads.TryRead(name, reads.Folder, where, out var problem) ?? throw Refuse(problem);
            string path = Path.Join(reads.Folder, name);
            string library = $"the material library '{Path.GetFileName(name)}' of '{reads.Name}'";
            string folder = Path.GetDirectoryName(path) ?? "";
            string current = "";
            var color = Color.white;
            string? picture = null;
            int materialLine = 0;
            void Flush()
            {
                if (current.Length > 0) materials.TryAdd(current, new MaterialEntry(picture is null ? color : Color.white, picture, library, folder, materialLine));
            }
            foreach (var (at, line, words) in Lines(bytes))
            {
                string key = words[0];
                if (key == "newmtl")
                {
                    Flush();
                    current = line[6..].Trim();
                    color = Color.white;
                    picture = null;
                    materialLine = at;
                }
                else if (key == "Kd" && words.Length >= 4)
                {
                    var rgb = new float[3];
                    for (int i = 0; i < 3; i++)
                        if (!float.TryParse(words[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out rgb[i]) || !float.IsFinite(rgb[i]))
                            throw Refuse($"{library} has a colour (Kd) at its line {at} whose '{words[i + 1]}' is not a finite number");
                    color = new Color(Maths.Clamp01(rgb[0]), Maths.Clamp01(rgb[1]), Maths.Clamp01(rgb[2]));
                }
                else if (key.StartsWith("map_", StringComparison.OrdinalIgnoreCase) || key is "bump" or "disp" or "decal" or "norm" or "refl")
                {
                    // Options such as "-bm 0.5" may come first; the file is the last word. Only the diffuse picture
                    // is drawn (and read); the others are checked by their names alone.
                    if (words.Length < 2) throw Refuse($"{library} names no file at its line {at}");
                    string file = words[^1];
                    if (!ModelFileReads.IsSafeReference(file, out var reason))
                        throw Refuse($"{library} names the file '{file}' at its line {at}, which is refused: {reason}");
                    if (key == "map_Kd") picture = file;
                }
            }
            Flush();
        }

        private ModelSource Source()
        {
            var meshes = new List<ModelSource.ObjMesh>(order.Count);
            var pictures = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long pixels = 0;
            foreach (var name in order)
            {
                int vertices = triangles[name].Count / 3;
                if (!materials.TryGetValue(name, out var m))
                {
                    meshes.Add(new ModelSource.ObjMesh(vertices, Color.white, null));
                    continue;
                }
                byte[]? bytes = null;
                if (m.Picture is { } file)
                {
                    string key = Path.Join(m.LibraryFolder, file);
                    if (!pictures.TryGetValue(key, out bytes))
                    {
                        string where = $"{m.Library} (its material '{name}' at its line {m.Line})";
                        bytes = reads.TryRead(file, m.LibraryFolder, where, out var problem) ?? throw Refuse(problem);
                        if (!PngInfo.TryReadSize(bytes, out int width, out int height))
                            throw Refuse($"{where} names the picture '{file}', which is not a PNG file: the pictures of a model are PNG files");
                        if (width > ModelFiles.MaxTextureSide || height > ModelFiles.MaxTextureSide)
                            throw Refuse($"{where} names the picture '{file}' of {width} x {height} pixels, over the limit of {ModelFiles.MaxTextureSide} x {ModelFiles.MaxTextureSide}");
                        pixels += (long)width * height;
                        if (pixels > ModelFiles.MaxTexturePixels)
                            throw Refuse($"{what} has pictures of {pixels:N0} pixels by '{file}', over the limit of {ModelFiles.MaxTexturePixels:N0} for a model");
                        pictures[key] = bytes;
                    }
                }
                meshes.Add(new ModelSource.ObjMesh(vertices, m.Color, bytes));
            }
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal) { [LoaderPath] = Text() };
            return new ModelSource(reads.Name, LoaderPath, files, meshes.Count, meshes);
        }

        // The model as the loader is given it: one object per material, so each becomes one mesh, in order.
        private byte[] Text()
        {
            var text = new StringBuilder(elements * 32);
            var inv = CultureInfo.InvariantCulture;
            for (int i = 0; i < positions.Count; i += 3) text.Append(inv, $"v {positions[i]} {positions[i + 1]} {positions[i + 2]}\n");
            for (int i = 0; i < texcoords.Count; i += 2) text.Append(inv, $"vt {texcoords[i]} {texcoords[i + 1]}\n");
            // Corners without texture coordinates take this one.
            int none = texcoords.Count / 2 + 1;
            if (missingTexcoord) text.Append("vt 0 0\n");
            for (int i = 0; i < normals.Count; i += 3) text.Append(inv, $"vn {normals[i]} {normals[i + 1]} {normals[i + 2]}\n");
            for (int g = 0; g < order.Count; g++)
            {
                text.Append(inv, $"o mesh{g}\n");
                var list = triangles[order[g]];
                for (int i = 0; i < list.Count; i += 9)
                {
                    text.Append('f');
                    for (int c = i; c < i + 9; c += 3)
                        text.Append(inv, $" {list[c] + 1}/{(list[c + 1] < 0 ? none : list[c + 1] + 1)}/{list[c + 2] + 1}");
                    text.Append('\n');
                }
            }
            return Encoding.ASCII.GetBytes(text.ToString());
        }
    }
}
