namespace Tarn.Desktop.Tests;

/// <summary>The quality of a live picture: the presets, and auto stepping the size to hold the frame rate without flicker.</summary>
public sealed class QualityGovernorTests
{
    private const int Fps = 30;
    // The budget at 30 frames a second: 25 ms.
    private const double Budget = QualityGovernor.BudgetShare / Fps;

    // Feeds pictures of a cost, 30 a second, from one time to another; gives the time reached and the changes seen.
    private static (double Now, List<string> Changes) Feed(QualityGovernor quality, double from, double seconds, double cost)
    {
        var changes = new List<string>();
        double now = from;
        for (; now < from + seconds; now += 1.0 / Fps)
            if (quality.Observe(now, cost, Fps)) changes.Add(quality.Current.Percent);
        return (now, changes);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "llvmpipe", "60%")]
    [InlineData("softpipe", "softpipe", "60%")]
    [InlineData("Software Rasterizer (swrast)", "swrast", "60%")]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", null, "100%")]
    [InlineData(null, null, "100%")]
    public void Auto_starts_lower_on_a_software_gl_and_says_why(string? renderer, string? software, string start)
    {
        var quality = new QualityGovernor(QualityMode.Auto, renderer);
        Assert.Equal(software, quality.Software);
        Assert.Equal(start, quality.Current.Percent);
        if (software is not null) Assert.Equal($"quality auto: {start} (software GL: {software})", quality.Summary);
    }

    [Theory]
    [InlineData("low", 0.5f, 1, 0.5f)]
    [InlineData("MEDIUM", 0.75f, 2, 0.75f)]
    [InlineData(" high ", 1f, 4, 1f)]
    public void A_fixed_preset_stays_whatever_the_frames_cost(string word, float scale, int samples, float passes)
    {
        Assert.True(QualityModes.TryParse(word, out var mode));
        var quality = new QualityGovernor(mode, "llvmpipe");
        Assert.Equal(new RenderQuality(scale, samples, passes), quality.Current);
        Assert.Empty(Feed(quality, 0, 30, cost: 1.0).Changes);
        Assert.EndsWith("(chosen)", quality.Summary);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ultra")]
    [InlineData("100%")]
    public void Other_words_are_no_quality(string word) => Assert.False(QualityModes.TryParse(word, out _));

    [Fact]
    public void Frames_over_the_budget_lower_the_size_after_a_few_seconds_and_no_further_than_half()
    {
        var quality = new QualityGovernor(QualityMode.Auto, "Some GPU");
        // Under three seconds of slow frames change nothing.
        var (now, changes) = Feed(quality, 0, QualityGovernor.DownSeconds - 0.2, Budget * 1.2);
        Assert.Empty(changes);
        (now, changes) = Feed(quality, now, 1, Budget * 1.2);
        Assert.Equal(["90%"], changes);
        Assert.Equal("lowered to 90%: frames took 30 ms of a 25 ms budget", quality.Why);
        // Far over it, up to two steps at once, down to half and no lower.
        (_, changes) = Feed(quality, now, 30, Budget * 4);
        Assert.Equal(["70%", "50%"], changes);
        Assert.Equal(RenderQuality.Low with { Scale = 0.5f }, quality.Current);
    }

    [Fact]
    public void A_spike_of_slow_frames_among_quick_ones_changes_nothing()
    {
        var quality = new QualityGovernor(QualityMode.Auto, null);
        double now = 0;
        var changes = new List<string>();
        // One frame in five takes four times the budget (a collection, a shader built): the median stays low.
        for (int i = 0; i < 30 * 20; i++, now += 1.0 / Fps)
            if (quality.Observe(now, i % 5 == 0 ? Budget * 4 : Budget * 0.9, Fps)) changes.Add(quality.Current.Percent);
        Assert.Empty(changes);
    }

    [Fact]
    public void Room_to_spare_raises_it_slowly_and_a_step_taken_back_waits_twice_as_long_before_the_next_try()
    {
        var quality = new QualityGovernor(QualityMode.Auto, "llvmpipe");
        // 60% at 10 ms: the 70% picture would take 13.6 ms, within the budget; the step up comes after ten seconds of it.
        var (now, changes) = Feed(quality, 0, QualityGovernor.UpSeconds - 0.5, 0.010);
        Assert.Empty(changes);
        (now, changes) = Feed(quality, now, QualityGovernor.DownSeconds + 0.5, 0.010);
        Assert.Equal(["70%"], changes);
        Assert.StartsWith("raised to 70%: frames took 10 ms", quality.Why);

        // 70% turns out too dear: back to 60%, and 70% is not tried again for twenty seconds however quick 60% is.
        (now, changes) = Feed(quality, now, QualityGovernor.DownSeconds + 0.5, Budget * 1.3);
        Assert.Equal(["60%"], changes);
        (now, changes) = Feed(quality, now, 2 * QualityGovernor.UpSeconds - 2, 0.010);
        Assert.Empty(changes);
        (_, changes) = Feed(quality, now, QualityGovernor.DownSeconds + 1, 0.010);
        Assert.Equal(["70%"], changes);
    }

    [Fact]
    public void A_restart_forgets_the_slow_frames_before_it()
    {
        var quality = new QualityGovernor(QualityMode.Auto, null);
        var (now, changes) = Feed(quality, 0, QualityGovernor.DownSeconds - 0.5, Budget * 2);
        quality.Restart();
        (_, changes) = Feed(quality, now + 60, QualityGovernor.DownSeconds - 0.5, Budget * 0.5);
        Assert.Empty(changes);
        Assert.Equal("100%", quality.Current.Percent);
    }

    [Theory]
    [InlineData(1f, 1920, 1080, 1920, 1080)]
    [InlineData(0.5f, 1920, 1080, 960, 540)]
    [InlineData(0.7f, 1366, 768, 956, 538)]
    [InlineData(0.5f, 1, 1, 1, 1)]
    public void The_internal_size_is_the_share_each_way_and_at_least_a_pixel(float scale, int width, int height, int w, int h) =>
        Assert.Equal((w, h), RenderQuality.AtScale(scale).SizeFor(width, height));
}
