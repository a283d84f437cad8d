using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// How a label's text is laid out to keep inside its box: the lines (wrapped at spaces when the label wraps), each
/// centred, and the scale from the font's pixels to world units (the label's font size, or smaller to fit). Kept
/// per label and made again only when its text, size or box changes, or the font gains characters, so drawing
/// allocates nothing.
/// </summary>
/// <remarks>
/// A label draws at most <see cref="MaxCharacters"/> characters of its text; the rest is left out, so that a text of a
/// million characters costs what a page does.
/// </remarks>
internal sealed class LabelLayout
{
    /// <summary>The most characters (UTF-16 units) of a label's text that are drawn.</summary>
    public const int MaxCharacters = 4096;

    private const int MaxEntries = 256;
    private const int MaxShrinkSteps = 24;
    private readonly Dictionary<TextLabel, Layout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly NativeTextCache texts;
    private readonly LabelFont fonts;

    public LabelLayout(NativeTextCache texts, LabelFont fonts)
    {
        this.texts = texts;
        this.fonts = fonts;
    }

    /// <summary>One laid-out text: its lines with their sizes at the font's base size, the whole block's size, and the scale.</summary>
    public sealed class Layout
    {
        public string Text = "";
        public float FontSize, MaxWidth, MaxHeight;
        public bool Wrap;
        public int Generation;
        public int FontVersion;
        public readonly List<string> LineTexts = new();
        public readonly List<NativeTextCache.Entry> Lines = new();
        public Vector2 Size;
        public float Scale;
        public float LineHeight;

        /// <summary>
        /// Where line i is drawn under an object's world matrix: text is laid out in pixels with y down, so each line
        /// is centred on the object, y flipped and scaled to world units; z is squashed because raylib puts 2D vertices
        /// at a small depth of their own.
        /// </summary>
        public Matrix4x4 LineMatrix(int i, in Matrix4x4 world) =>
            Matrix4x4.CreateTranslation(-Lines[i].Size.X / 2f, -Size.Y / 2f + i * LineHeight, 0f) * Matrix4x4.CreateScale(Scale, -Scale, 1e-4f) * world;
    }

    /// <summary>
    /// Gets the font ready for a label before anything is drawn (the scene walk): the characters of a text not laid
    /// out yet are added to it. What cannot be drawn is logged once.
    /// </summary>
    public void Prepare(TextLabel label, EngineLog? log)
    {
        if (layouts.TryGetValue(label, out var layout) && Current(layout, label)) return;
        // The native copies were measured with the atlas before; the layouts notice the new version themselves.
        if (fonts.Require(LabelFont.Clip(label.Text, MaxCharacters), log)) texts.Clear();
    }

    /// <summary>The layout of a label, made again when the label or the font changed.</summary>
    public Layout Get(TextLabel label, float spacing)
    {
        var font = fonts.Font;
        if (layouts.TryGetValue(label, out var layout) && Current(layout, label))
        {
            if (layout.Generation != texts.Generation) Fetch(layout, font, spacing);
            return layout;
        }
        if (layouts.Count >= MaxEntries) layouts.Clear();
        layout = new Layout { Text = label.Text, FontSize = label.FontSize, MaxWidth = label.MaxWidth, MaxHeight = label.MaxHeight, Wrap = label.Wrap, FontVersion = fonts.Version };
        Fit(layout, LabelFont.Clip(label.Text, MaxCharacters), font);
        Fetch(layout, font, spacing);
        layouts[label] = layout;
        return layout;
    }

    private bool Current(Layout layout, TextLabel label) =>
        layout.Text == label.Text && layout.FontSize == label.FontSize && layout.MaxWidth == label.MaxWidth &&
        layout.MaxHeight == label.MaxHeight && layout.Wrap == label.Wrap && layout.FontVersion == fonts.Version;

    // The native copies of the lines, all of one generation of the text cache (fetched again if it cleared meanwhile).
    private void Fetch(Layout layout, Font font, float spacing)
    {
        do
        {
            layout.Generation = texts.Generation;
            layout.Lines.Clear();
            foreach (var line in layout.LineTexts) layout.Lines.Add(texts.Get(line, font, spacing));
        }
        while (layout.Generation != texts.Generation);
    }

    // Tries the font size, then ever smaller ones, until the (wrapped) block fits the box.
    private void Fit(Layout layout, string text, Font font)
    {
        float baseSize = font.BaseSize;
        float scale = MathF.Max(layout.FontSize, 1e-4f) / baseSize;
        for (int step = 0; ; step++)
        {
            Lay(layout, text, font, layout.MaxWidth > 0f ? layout.MaxWidth / scale : float.PositiveInfinity);
            bool wide = layout.MaxWidth > 0f && layout.Size.X * scale > layout.MaxWidth;
            bool tall = layout.MaxHeight > 0f && layout.Size.Y * scale > layout.MaxHeight;
            if ((!wide && !tall) || step == MaxShrinkSteps)
            {
                // What still does not fit after the last wrap is shrunk to the box exactly.
                if (wide) scale = layout.MaxWidth / layout.Size.X;
                if (layout.MaxHeight > 0f && layout.Size.Y * scale > layout.MaxHeight) scale = layout.MaxHeight / layout.Size.Y;
                layout.Scale = scale;
                return;
            }
            scale *= 0.9f;
        }
    }

    // Lines of at most maxWidth base-size pixels (words wider than that stand alone), measured. The font has no
    // kerning, so a line's width is its words' and spaces' widths added up.
    private void Lay(Layout layout, string text, Font font, float maxWidth)
    {
        layout.LineTexts.Clear();
        layout.LineHeight = font.BaseSize;
        float width;
        if (!layout.Wrap || float.IsPositiveInfinity(maxWidth))
        {
            layout.LineTexts.Add(text);
            width = fonts.Measure(text);
        }
        else
        {
            float space = fonts.Measure(" ");
            var line = new StringBuilder();
            float lineWidth = 0f;
            width = 0f;
            foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                float w = fonts.Measure(word);
                if (line.Length > 0 && lineWidth + space + w > maxWidth)
                {
                    layout.LineTexts.Add(line.ToString());
                    width = MathF.Max(width, lineWidth);
                    line.Clear();
                    lineWidth = 0f;
                }
                if (line.Length > 0)
                {
                    line.Append(' ');
                    lineWidth += space;
                }
                line.Append(word);
                lineWidth += w;
            }
            if (line.Length > 0 || layout.LineTexts.Count == 0) layout.LineTexts.Add(line.ToString());
            width = MathF.Max(width, lineWidth);
        }
        layout.Size = new Vector2(width, layout.LineHeight * layout.LineTexts.Count);
    }
}
