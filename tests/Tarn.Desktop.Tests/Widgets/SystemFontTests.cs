namespace Tarn.Desktop.Tests;

/// <summary>The system font's file: fontconfig's answer kept in a cache file, so a start runs no fc-match.</summary>
public sealed class SystemFontTests : IDisposable
{
    private readonly TempFolder folder = new();
    private int asked;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_fresh_cache_answers_without_asking_fontconfig_and_a_stale_or_broken_one_asks_again()
    {
        string font = folder.Write("fonts/Sans.ttf", "not really a font");
        string other = folder.Write("fonts/Other.ttf", "nor this");
        string cache = Path.Combine(folder.Path, "cache", "tarn", "system-font");
        var now = DateTime.UtcNow;

        // Nothing cached: fontconfig is asked and its answer kept.
        Assert.Equal(font, SystemFont.FindFile(cache, Ask(font), now));
        Assert.Equal((1, font), (asked, File.ReadAllText(cache)));
        // Cached: not asked again, even when fontconfig would say something else now.
        Assert.Equal(font, SystemFont.FindFile(cache, Ask(other), now));
        Assert.Equal(1, asked);

        // A day old: asked again. The file it names gone: asked again.
        Assert.Equal(other, SystemFont.FindFile(cache, Ask(other), now.AddDays(2)));
        Assert.Equal((2, other), (asked, File.ReadAllText(cache)));
        File.Delete(other);
        Assert.Equal(font, SystemFont.FindFile(cache, Ask(font), now));
        Assert.Equal(3, asked);

        // Fontconfig missing or naming nothing: no font, and nothing cached over the last good answer.
        File.Delete(font);
        Assert.Null(SystemFont.FindFile(cache, Ask(null), now));
        Assert.Null(SystemFont.FindFile(cache, Ask(Path.Combine(folder.Path, "nowhere.ttf")), now));
        Assert.Equal(font, File.ReadAllText(cache));
    }

    private Func<string?> Ask(string? answer) => () =>
    {
        asked++;
        return answer;
    };
}
