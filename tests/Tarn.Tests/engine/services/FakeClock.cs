namespace Tarn.Tests;

/// <summary>A clock that reads what the test set; an engine made with it reseeds spawn boxes from these ticks.</summary>
internal sealed class FakeClock(long ticks) : IClock
{
    public long Ticks { get; set; } = ticks;

    public long LocalTicks => Ticks;
}
