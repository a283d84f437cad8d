/*
 * Compares RaylibUiPainter.MeasureText with Raylib.MeasureTextEx, once for a loaded system font
 * and once for raylib's default font. The measuring runs inside gl.Run and returns its mismatches
 * as a list, asserted on afterwards, so one failure names each differing text and size.
 */
using System.Text;
using Raylib_cs;

namespace Tarn.Desktop.Tests;

/// <summary>The panel's texts measured from the font's advances give what raylib's own measuring gives.</summary>
[Collection("Window")]
public sealed class RaylibUiPainterTests(GraphicsThread gl)
{
    [WindowFact]
    public void Texts_measure_as_raylib_measures_them_in_the_system_font_and_the_built_in_one()
    {
        string[] texts =
        [
            "Frames per second", "a", "  spaced  ", "Ünïcödé ½ × ÿ", "\u2026", "two\nlines, the second longer", "missing \u4e2d glyph",
            "from scene: {\"key\":\"Drift.Ratio\",\"value\":\"0.5\"}",
        ];
        var mismatches = gl.Run(_ =>
        {
            using var font = SystemFont.Load(32);
            var found = new List<string>();
            foreach (var theme in new[] { new Theme { Font = font.Font }, new Theme() })
            {
                var painter = new RaylibUiPainter(theme);
                // A theme left without a font has texture id 0, so the reference measurement has
                // to name raylib's default font itself.
                var measured = theme.Font.Texture.Id != 0 ? theme.Font : Raylib.GetFontDefault();
                foreach (var text in texts)
                    foreach (float size in new[] { 13f, 16f, 32f })
                    {
                        float ours = painter.MeasureText(text, size);
                        float raylibs = Raylib.MeasureTextEx(measured, text, size, theme.TextSpacing).X;
                        if (MathF.Abs(ours - raylibs) > 1e-3f) found.Add($"'{text}' at {size}: {ours} against raylib's {raylibs}");
                    }
            }
            return found;
        });
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
        // A letter beyond ASCII takes more UTF-8 bytes than chars, so equal counts would mean the
        // accented sample had become plain ASCII.
        Assert.True(Encoding.UTF8.GetByteCount(texts[3]) > texts[3].Length, "the test holds no letter beyond ASCII");
    }
}
