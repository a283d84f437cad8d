/*
 * Checks that LineLog holds added lines back until Flush, then lists them newest first up to its
 * capacity, and that LineLogSink turns engine log entries into such lines.
 */
namespace Tarn.Desktop.Tests;

/// <summary>The panel's message and log lists: newest first, the oldest dropped at capacity, nothing shown before a flush.</summary>
public sealed class LineLogTests
{
    [Fact]
    public void Lines_show_newest_first_after_a_flush_and_the_oldest_go_at_capacity()
    {
        var log = new LineLog(capacity: 3);
        log.Add("one");
        log.Add("two");
        Assert.Empty(log);
        log.Flush();
        Assert.Equal(["two", "one"], log.ToArray());
        // Five lines have now gone into a log of three, so "one" and "two" fall out and the valid
        // indexes are 0 to 2.
        foreach (var line in new[] { "three", "four", "five" }) log.Add(line);
        log.Flush();
        Assert.Equal(["five", "four", "three"], log.ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => log[3]);
    }

    [Fact]
    public void Engine_log_entries_become_lines_with_their_level_and_context()
    {
        var lines = new LineLog();
        var engine = new Engine(randomSeed: 1);
        engine.Log.AddSink(new LineLogSink(lines));
        engine.Log.Warning("the sky is missing", "Lake");
        lines.Flush();
        Assert.Single(lines);
        Assert.EndsWith("Warning: the sky is missing [Lake]", lines[0]);
    }
}
