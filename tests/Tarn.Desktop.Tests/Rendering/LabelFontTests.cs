using System.Buffers.Binary;

namespace Tarn.Desktop.Tests;

/// <summary>Labels in any script: each character from the first system font that has it, a box for what none has.</summary>
[Collection("Window")]
public sealed class LabelFontTests(GraphicsThread gl)
{
    private (RgbaFrame Frame, MemoryLogSink Log) Label(string text)
    {
        var log = new MemoryLogSink();
        var engine = TestScenes.Build(true, s =>
        {
            var label = s.CreateObject("Sign").AddComponent<TextLabel>();
            label.Text = text;
            label.FontSize = 3f;
        });
        engine.Log.AddSink(log);
        return (RgbaFrame.Render(gl, engine), log);
    }

    private static int Ink(RgbaFrame f) => f.Find(p => p.R > 100).Count;

    [WindowFact]
    public void A_label_of_other_scripts_draws_their_glyphs_not_question_marks()
    {
        var (marks, _) = Label("???");
        var (glyphs, log) = Label("湖★’");
        Assert.True(Ink(marks) > 100 && Ink(glyphs) > 100, $"both labels should draw: '???' {Ink(marks)} pixels, the other {Ink(glyphs)}");
        Assert.True(glyphs.MeanDifference(marks) > 4, $"'湖★’' drew nearly what '???' draws (mean difference {glyphs.MeanDifference(marks):0.0})");
        // The star and the quote are in the sans face; the lake's character comes from a CJK face of the system.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("U+2605", StringComparison.Ordinal) || e.Message.Contains("U+2019", StringComparison.Ordinal));
        if (Environment.GetEnvironmentVariable("CI") == "true")
            Assert.True(!log.Entries.Any(e => e.Message.Contains("U+6E56", StringComparison.Ordinal)),
                "no font of this machine has 湖: CI needs a CJK font (.ci/run installs fonts-wqy-microhei)");
    }

    [WindowFact]
    public void A_character_no_font_has_is_a_box_said_once_and_the_rest_of_the_label_draws()
    {
        // U+10FFFD is private use at the end of Unicode: no font of a system has it.
        var (box, log) = Label("a\U0010FFFDb");
        var (marks, _) = Label("a?b");
        var (plain, _) = Label("ab");
        Assert.True(Ink(box) > Ink(plain) + 20, $"the box should add ink between the letters: {Ink(box)} against {Ink(plain)}");
        Assert.True(box.MeanDifference(marks) > 0.5, "the missing character was drawn as '?'");
        Assert.Single(log.Entries, e => e.Message.Contains("U+10FFFD", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_label_of_a_million_characters_draws_its_first_ones_within_its_box()
    {
        string text = string.Concat(Enumerable.Repeat("湖 lake ", 125_000));
        var engine = TestScenes.Build(true, s =>
        {
            var label = s.CreateObject("Sign").AddComponent<TextLabel>();
            label.Text = text;
            label.FontSize = 1f;
            label.MaxWidth = 12f;
            label.MaxHeight = 8f;
            label.Wrap = true;
        });
        var frame = RgbaFrame.Render(gl, engine);
        Assert.True(Ink(frame) > 50, $"the label drew {Ink(frame)} pixels");
    }

    public static TheoryData<string, double> Damage => new()
    {
        // what, the bytes kept: a count, or a share of the file below 1
        { "cut after the header", 12 },
        { "cut in the table directory", 100 },
        { "cut in the middle", 0.5 },
        { "cut near the end", 0.9 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_file_is_refused_with_its_reason(string what, double keep)
    {
        var whole = File.ReadAllBytes(SansFile());
        int length = keep < 1 ? (int)(whole.Length * keep) : (int)keep;
        var font = FontFile.TryParse("cut.ttf", whole[..length], 0, out string problem);
        Assert.True(font is null && problem.Length > 0, $"{what}: a font cut to {length} of {whole.Length} bytes was read");
        // What a font lacks past its cut is never read: the refusal names the reason instead.
        var garbage = new byte[4096];
        new Random(7).NextBytes(garbage);
        "ttcf"u8.CopyTo(garbage);
        Assert.Null(FontFile.TryParse("noise.ttc", garbage, 0, out problem));
    }

    [Fact]
    public void A_face_of_a_collection_is_read_as_a_font_of_its_own()
    {
        var plain = File.ReadAllBytes(SansFile());
        var single = FontFile.TryParse("sans.ttf", plain, 0, out _)!;
        // Two copies of the face in one collection, the second's tables moved past the first's.
        var collection = Collection(plain, plain);
        var second = FontFile.TryParse("two.ttc", collection, 1, out string problem);
        Assert.True(second is not null, $"the collection's second face was refused: {problem}");
        Assert.Equal(single.GlyphOf('A'), second!.GlyphOf('A'));
        Assert.Equal(single.Baseline(64), second.Baseline(64));
        Assert.True(second.Has('★') && !second.Has(0x6E56));
        Assert.Null(FontFile.TryParse("two.ttc", collection, 2, out problem));
        Assert.Contains("2 faces", problem, StringComparison.Ordinal);
    }

    private static string SansFile() => SystemFont.FindFile() ?? throw new InvalidOperationException("no sans-serif font: install fontconfig and fonts-dejavu-core");

    // A font collection of whole font files: a header, then each file with its table offsets moved to where it lies.
    private static byte[] Collection(params byte[][] faces)
    {
        int header = 12 + 4 * faces.Length;
        var result = new byte[header + faces.Sum(f => f.Length)];
        "ttcf"u8.CopyTo(result);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(8), (uint)faces.Length);
        int at = header;
        for (int i = 0; i < faces.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + 4 * i), (uint)at);
            faces[i].CopyTo(result, at);
            int tables = BinaryPrimitives.ReadUInt16BigEndian(faces[i].AsSpan(4));
            for (int t = 0; t < tables; t++)
            {
                var offset = result.AsSpan(at + 12 + 16 * t + 8);
                BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)at);
            }
            at += faces[i].Length;
        }
        return result;
    }
}
