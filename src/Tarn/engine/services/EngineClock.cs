namespace Tarn;

/// <summary>The local clock; a test can pin it with <see cref="FixedTicks"/>.</summary>
public sealed class EngineClock : IClock
{
    /// <summary>When set, the clock reads this instead of the system's local time.</summary>
    public long? FixedTicks { get; set; }

    public long LocalTicks => FixedTicks ?? DateTime.Now.Ticks;
}
