namespace Tarn;

/// <summary>The engine's default clock: the machine's local date and time.</summary>
public sealed class EngineClock : IClock
{
    /// <inheritdoc/>
    public long LocalTicks => DateTime.Now.Ticks;
}
