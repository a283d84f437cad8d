namespace Tarn.Desktop.Tests;

/// <summary>What the previewer says of a stretch the window system hid it.</summary>
public sealed class HiddenSpellTests
{
    [Fact]
    public void A_stretch_is_told_once_it_ends_from_its_start_by_its_last_cause()
    {
        var spell = new HiddenSpell();
        // Hidden before it was ever seen (not mapped yet): nothing to tell.
        Assert.False(spell.Follow(5, "hidden"));
        Assert.False(spell.Follow(10, null));
        Assert.Null(spell.Note);
        Assert.False(spell.Follow(20, "covered"));
        // Still covered: nothing told, and the time keeps counting from its start.
        Assert.False(spell.Follow(50, "covered"));
        Assert.Null(spell.Note);
        Assert.False(spell.Follow(100, "minimised"));
        Assert.True(spell.Follow(140, null));
        Assert.Equal("Paused while minimised for 2 min", spell.Note);
        // Seen again: told once; the next stretch counts afresh.
        Assert.False(spell.Follow(150, null));
        Assert.False(spell.Follow(200, "covered"));
        Assert.True(spell.Follow(212.4, null));
        Assert.Equal("Paused while covered for 12 s", spell.Note);
    }

    [Theory]
    [InlineData(0.2, "0 s")]
    [InlineData(59.4, "59 s")]
    [InlineData(59.6, "1 min")]
    [InlineData(179, "2 min")]
    [InlineData(3599, "59 min")]
    [InlineData(3600 + 5 * 60 + 20, "1 h 5 min")]
    [InlineData(-3, "0 s")]
    public void A_duration_is_said_in_seconds_minutes_or_hours(double seconds, string text) =>
        Assert.Equal(text, HiddenSpell.Duration(seconds));
}
