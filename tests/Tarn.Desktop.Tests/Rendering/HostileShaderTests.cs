using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>
/// Shaders written to hurt, as a stranger's wallpaper may bring them: validate refuses each with its reason and exit
/// code 1, render draws the material plain and says so once, and neither hangs nor takes a gigabyte, the driver's
/// compiler included (the check builds a shader in a child that is stopped at a bound).
/// </summary>
public sealed class HostileShaderTests
{
    private const string Head = "#version 330\nin vec2 fragTexCoord;\nuniform float time;\nout vec4 finalColor;\n";
    private const long Gigabyte = 1L << 30;

    public static TheoryData<string, string> Shaders => new()
    {
        { "a megabyte of code", "over the limit of 64 KiB for a shader" },
        { "a macro bomb", "expand to more than 65,536 tokens" },
        { "empty", "the shader is empty" },
        { "a main that does not link", "does not link with the mesh vertex shader" },
        { "calls inlined into gigabytes", "more than 512 MiB of memory" },
        { "minutes of code generation", "longer than 5 s to build" },
    };

    private static string Source(string what) => what switch
    {
        "a megabyte of code" => Head + "void main() { float v = 0.0;\n" + Repeat(40_000, i => $"  v += sin(v * {i}.0 + time);\n") + "  finalColor = vec4(v); }\n",
        // Thirty #defines that double each other: a kilobyte the driver's preprocessor would expand into 2^30 tokens.
        "a macro bomb" => Head + "#define A0 x\n" + Repeat(30, i => $"#define A{i + 1} A{i} A{i}\n") + "void main() { float x = 1.0; finalColor = vec4(A30); }\n",
        "empty" => "",
        "a main that does not link" => "#version 330\nin vec2 fragPosition;\nout vec4 finalColor;\nvoid main() { finalColor = vec4(fragPosition, 0.0, 1.0); }\n",
        // Each function calls the one before twice: inlined, 2^25 calls.
        "calls inlined into gigabytes" => Head + "float f0(float x) { return sin(x) + 1.0; }\n" +
            Repeat(25, i => $"float f{i + 1}(float x) {{ return f{i}(x) + f{i}(x * 0.5); }}\n") + "void main() { finalColor = vec4(f25(time)); }\n",
        // Within every limit of the text, but a long chain that a software rasteriser's code generator takes minutes over.
        _ => Head + "void main() { float v = 0.0;\n" + Repeat(1300, i => $"  v += sin(v * {i}.0 + time);\n") + "  finalColor = vec4(v); }\n",
    };

    private static string Repeat(int count, Func<int, string> line)
    {
        var text = new StringBuilder();
        for (int i = 0; i < count; i++) text.Append(line(i));
        return text.ToString();
    }

    [WindowTheory]
    [MemberData(nameof(Shaders))]
    public void A_hostile_shader_is_refused_by_validate_and_drawn_plain_by_render_within_bounds(string what, string reason)
    {
        using var wallpaper = new TestWallpaper((file, text) => file == "wallpaper.json"
            ? text.Replace("\"settings\": \"settings.json\",", "\"settings\": \"settings.json\", \"resources\": \"res\",")
                .Replace("\"Red\": { \"color\": \"#ff0000\" }", "\"Red\": { \"color\": \"#ff0000\", \"shader\": \"shaders/hostile\" }")
            : text);
        string shader = wallpaper.PathOf(Path.Combine("res", "shaders", "hostile.frag"));
        Directory.CreateDirectory(Path.GetDirectoryName(shader)!);
        File.WriteAllText(shader, Source(what));
        string frames = wallpaper.PathOf("frames");

        // Both at once: each is bounded on its own, and the two together still stay within a gigabyte apiece.
        var validate = Task.Run(() => DesktopProcess.RunMeasured(10, "validate", wallpaper.Folder));
        var render = Task.Run(() => DesktopProcess.RunMeasured(10, "render", wallpaper.Folder, "--frames", "1", "--out", frames, "--size", "180x320"));

        var (code, output, peak) = validate.Result;
        Assert.True(code == 1, $"{what}: validate gave {code}:\n{output}");
        Assert.True(output.Split('\n').Any(l => l.StartsWith(Path.GetRelativePath(wallpaper.Folder, shader) + "(", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal)),
            $"{what}: validate does not say '{reason}' at the shader's file:\n{output}");
        Assert.True(peak < Gigabyte, $"{what}: validate held {peak >> 20} MiB at once");

        (code, output, peak) = render.Result;
        Assert.True(code == 0, $"{what}: render gave {code}:\n{output}");
        var said = output.Split('\n').Where(l => l.Contains("The shader 'shaders/hostile'", StringComparison.Ordinal)).ToList();
        Assert.True(said.Count == 1 && said[0].Contains("drawn plain", StringComparison.Ordinal), $"{what}: render should say once that it draws plain:\n{output}");
        Assert.True(peak < Gigabyte, $"{what}: render held {peak >> 20} MiB at once");
        var (red, _) = RgbaFrame.Load(Path.Combine(frames, FrameRecorder.FileName(1))).Find(RgbaFrame.IsRed);
        Assert.True(red > 30, $"{what}: the cube was not drawn in its plain red ({red} red pixels)");
    }
}
