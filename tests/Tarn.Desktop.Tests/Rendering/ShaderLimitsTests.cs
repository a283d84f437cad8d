/*
 * Feeds shader texts to ShaderLimits.Check and looks at its answer: whether the text passes, and
 * if not, the line and the reason. A table pins each limit to an exact line, random texts show
 * that the check always answers, and the demos' own shaders show that the limits leave room for
 * real work. Everything here is plain text work, so these tests need no window and stay out of the
 * window collection.
 */
using CsCheck;

namespace Tarn.Desktop.Tests;

/// <summary>
/// A shader's text is preprocessed here, with a budget, before any driver sees it: what a driver's preprocessor would
/// expand into gigabytes, what refers to itself and what has no main is refused at its line; ordinary macros pass.
/// </summary>
public sealed class ShaderLimitsTests
{
    private const string Head = "#version 330\nout vec4 c;\n";
    private const string Main = "void main() { c = vec4(1.0); }\n";

    // Each #define doubles the one before: 2^30 tokens from a kilobyte.
    private static string Bomb(int levels) =>
        Head + "#define A0 x\n" + string.Concat(Enumerable.Range(1, levels).Select(i => $"#define A{i} A{i - 1} A{i - 1}\n")) +
        $"float f() {{ float x = 1.0; return A{levels}; }}\n" + Main;

    public static TheoryData<string, string, string?, int> Sources => new()
    {
        // what, the text, what the problem says (null: none), its line
        { "ordinary", Head + "#define SQ(x) ((x) * (x))\n#define PI 3.14159\nfloat f(float a) { return SQ(SQ(a)) * PI; }\n" + Main, null, 0 },
        { "pasted names and groups", Head + "#define NAME(a, b) a ## b\n#ifdef GL_ES\nprecision mediump float;\n#elif 1 + 1 == 2\nfloat NAME(x, y) = 1.0;\n#endif\n" + Main, null, 0 },
        { "the limits of an unused group", Head + "#if 0\n#define A A\nfloat x = A;\n#endif\n" + Main, null, 0 },
        { "a few doublings", Bomb(10), null, 0 },
        { "empty", "", "the shader is empty", 1 },
        { "comments only", "// nothing\n/* at all */\n", "the shader is empty", 1 },
        { "no main", Head + "void f() { c = vec4(1.0); }\n", "no 'void main()'", 1 },
        { "a main in an unused group", Head + "#ifdef NOT_SET\n" + Main + "#endif\n", "no 'void main()'", 1 },
        { "a macro bomb", Bomb(30), "expand to more than 65,536 tokens", 34 },
        { "doubling arguments", Head + "#define D(x) x x\nfloat x = D(D(D(D(D(D(D(D(D(D(D(D(D(D(D(D(D(1.0)))))))))))))))));\n" + Main, "expand to more than", 4 },
        { "a macro that names itself", Head + "#define A (A + 1.0)\nfloat x = A;\n" + Main, "'A' is used within its own expansion (A → A)", 4 },
        { "macros that name each other", Head + "#define A B\n#define B (A + 1.0)\nfloat x = A;\n" + Main, "(A → B → A)", 5 },
        { "calls nested deep", Head + "#define F(x) x\nfloat x = " + string.Concat(Enumerable.Repeat("F(", 40)) + "1.0" + new string(')', 40) + ";\n" + Main, "nest deeper than 32", 4 },
        { "a call never closed", Head + "#define F(x) x\nfloat x = F(1.0;\n" + Main, "not closed", 4 },
        { "#if nested deep", Head + string.Concat(Enumerable.Repeat("#if 1\n", 40)) + Main + string.Concat(Enumerable.Repeat("#endif\n", 40)), "#if groups nest deeper than 32", 35 },
        { "too many #defines", Head + string.Concat(Enumerable.Range(0, 300).Select(i => $"#define M{i} {i}\n")) + Main, "more than 256 #defines", 259 },
        { "too many tokens", Head + "float x = 0.0" + string.Concat(Enumerable.Repeat(" + 1.0", 9000)) + ";\n" + Main, "more than 16,384 tokens", 3 },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_shader_past_a_limit_is_refused_at_its_line_and_an_ordinary_one_passes(string what, string source, string? problem, int line)
    {
        bool ok = ShaderLimits.Check(source, out var found);

        // For a text that should pass, the line of 0 in the table is only a filler and is not
        // compared.
        if (problem is null)
        {
            Assert.True(ok, $"{what}: refused at line {found.Line}: {found.Text}");
            return;
        }
        Assert.False(ok, $"{what}: passed");
        // The table holds just a telling piece of the message, so its wording may change around
        // that piece; the line below must match exactly.
        Assert.True(found.Text.Contains(problem, StringComparison.Ordinal), $"{what}: expected '{problem}', got '{found.Text}'");
        Assert.Equal(line, found.Line);
    }

    [Fact]
    public void Whatever_the_text_the_check_answers_and_never_throws()
    {
        // Pieces of directives and macro calls in any order, broken or not: a stranger's shader is any text at all.
        var piece = Gen.OneOf(
            Gen.OneOf("#define ", "#undef ", "#if ", "#ifdef ", "#ifndef ", "#elif ", "#else", "#endif", "#", "##", "\n", "\\\n",
                "A", "B", "F(", "F(x)", "(", ")", ",", " ", "x", "1", "0x1F", "09", "defined", "defined(A)", "<=", "<", "=", "!", "-",
                "/*", "*/", "//", "void main() {}", "\"", "\r\n"),
            Gen.String[0, 3]);
        // Up to 40 pieces are joined into one text. An exception from the check fails the sample
        // by itself, so the body only has to judge the answer.
        piece.Array[0, 40].Select(string.Concat).Sample(text =>
        {
            bool ok = ShaderLimits.Check(text, out var problem);
            // Passing or being refused are both fine for random text, but a refusal must name a
            // line from 1 up and give a reason, or an author could not find the spot.
            Assert.True(ok || (problem.Line >= 1 && problem.Text.Length > 0), $"no line or reason for a refusal of {text}");
        }, iter: 20_000);
    }

    [Theory]
    [InlineData("autumn-lake", "shaders/water.frag")]
    [InlineData("meadow-2d", "shaders/clouds.frag")]
    [InlineData("meadow-2d", "shaders/land.frag")]
    public void The_demos_shaders_pass(string demo, string shader)
    {
        // A demo folder that is not found gives null, on which Path.Combine throws, so a renamed
        // demo fails here and is not skipped.
        string file = Path.Combine(WallpaperFolders.Find(demo)!, "res", shader);
        Assert.True(ShaderLimits.Check(File.ReadAllText(file), out var found), $"{shader}({found.Line}): {found.Text}");
    }
}
