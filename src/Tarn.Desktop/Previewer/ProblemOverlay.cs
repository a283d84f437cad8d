using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// What kept a saved change from loading, drawn over the top of the phone while the last good wallpaper runs on:
/// a title, then each problem broken at spaces to the phone's width. Lines that do not fit end in an ellipsis line.
/// </summary>
public static class ProblemOverlay
{
    /// <summary>The overlay's title.</summary>
    public const string Title = "Not reloaded: the last good version runs on.";

    private static readonly Color32 Shade = new(12, 12, 16, 225);

    /// <summary>Draws the problem lines over a viewport with the theme's look.</summary>
    public static void Draw(IUiPainter painter, Theme theme, Rectangle viewport, IReadOnlyList<string> problems)
    {
        ArgumentNullException.ThrowIfNull(painter);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(problems);
        float pad = theme.Padding, line = theme.LineHeight, size = theme.SmallFontSize;
        float width = viewport.Width - 4f * pad;
        if (width <= 0f || viewport.Height <= 4f * pad) return;
        // Rows that fit the viewport under the title (the box keeps a padding inside and outside); when the problems
        // need more, the last of them is the ellipsis.
        int room = Math.Max(0, (int)((viewport.Height - 4f * pad) / line) - 1);
        int total = RowCount(painter, problems, width, size);
        bool cut = total > room;
        int rows = cut ? Math.Max(0, room - 1) : total;
        var box = new Rectangle(viewport.X + pad, viewport.Y + pad, viewport.Width - 2f * pad, 2f * pad + line * (1 + rows + (cut ? 1 : 0)));
        painter.Rect(box, Shade);
        painter.Border(box, theme.Error);

        float x = box.X + pad, y = box.Y + pad;
        var title = TextFit.Start(painter, Title, width, size, out _);
        painter.Text(title, new Vec2(x, y), size, theme.Error);
        int drawn = 0;
        for (int i = 0; i < problems.Count && drawn < rows; i++)
        {
            var rest = problems[i].AsSpan();
            do
            {
                y += line;
                painter.Text(TextFit.Line(painter, rest, width, size, out rest), new Vec2(x, y), size, theme.Text);
                drawn++;
            }
            while (!rest.IsEmpty && drawn < rows);
        }
        if (cut) painter.Text("\u2026", new Vec2(x, y + line), size, theme.Text);
    }

    private static int RowCount(IUiPainter painter, IReadOnlyList<string> problems, float width, float size)
    {
        int rows = 0;
        foreach (var problem in problems)
        {
            var rest = problem.AsSpan();
            do
            {
                TextFit.Line(painter, rest, width, size, out rest);
                rows++;
            }
            while (!rest.IsEmpty);
        }
        return rows;
    }
}
