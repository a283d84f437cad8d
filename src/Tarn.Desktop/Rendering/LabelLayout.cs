using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// How a label's text is laid out to keep inside its box: the lines (wrapped at spaces when the label wraps), each
/// centred, and the scale from the font's pixels to world units (the label's font size, or smaller to fit). Kept
/// per label and made again only when its text, size or box changes, so drawing allocates nothing.
/// </summary>
internal sealed class LabelLayout
{
    private const int MaxEntries = 256;
    private const int MaxShrinkSteps = 24;
    private readonly Dictionary<TextLabel, Layout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly NativeTextCache texts;
    private readonly List<string> words = new();

    public LabelLayout(NativeTextCache texts) => this.texts = texts;

    /// <summary>One laid-out text: its lines with their sizes at the font's base size, the whole block's size, and the scale.</summary>
    public sealed class Layout
    {
        public string Text = "";
        public float FontSize, MaxWidth, MaxHeight;
        public bool Wrap;
        public int Generation;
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

    /// <summary>The layout of a label with a font, made again when the label changed.</summary>
    public Layout Get(TextLabel label, Font font, float spacing)
    {
        if (layouts.TryGetValue(label, out var layout) && layout.Text == label.Text && layout.FontSize == label.FontSize &&
            layout.MaxWidth == label.MaxWidth && layout.MaxHeight == label.MaxHeight && layout.Wrap == label.Wrap)
        {
            if (layout.Generation != texts.Generation) Fetch(layout, font, spacing);
            return layout;
        }
        if (layouts.Count >= MaxEntries) layouts.Clear();
        layout = new Layout { Text = label.Text, FontSize = label.FontSize, MaxWidth = label.MaxWidth, MaxHeight = label.MaxHeight, Wrap = label.Wrap };
        Fit(layout, font, spacing);
        Fetch(layout, font, spacing);
        layouts[label] = layout;
        return layout;
    }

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
    private void Fit(Layout layout, Font font, float spacing)
    {
        float baseSize = font.BaseSize;
        float scale = MathF.Max(layout.FontSize, 1e-4f) / baseSize;
        for (int step = 0; ; step++)
        {
            Lay(layout, font, spacing, layout.MaxWidth > 0f ? layout.MaxWidth / scale : float.PositiveInfinity);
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

    // Lines of at most maxWidth base-size pixels (words wider than that stand alone), measured.
    private void Lay(Layout layout, Font font, float spacing, float maxWidth)
    {
        layout.LineTexts.Clear();
        layout.LineHeight = font.BaseSize;
        if (!layout.Wrap || float.IsPositiveInfinity(maxWidth)) layout.LineTexts.Add(layout.Text);
        else
        {
            words.Clear();
            words.AddRange(layout.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            var line = new StringBuilder();
            foreach (var word in words)
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && texts.Measure(candidate, font, spacing).X > maxWidth)
                {
                    layout.LineTexts.Add(line.ToString());
                    line.Clear();
                    line.Append(word);
                }
                else
                {
                    line.Clear();
                    line.Append(candidate);
                }
            }
            if (line.Length > 0 || layout.LineTexts.Count == 0) layout.LineTexts.Add(line.ToString());
        }
        float width = 0f;
        foreach (var l in layout.LineTexts) width = MathF.Max(width, texts.Measure(l, font, spacing).X);
        layout.Size = new Vector2(width, layout.LineHeight * layout.LineTexts.Count);
    }
}
