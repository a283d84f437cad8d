namespace Tarn;

/// <summary>
/// The local clock. The engine reads it for its default random seed and spawn boxes reseed the shared generator from
/// it; the engine's default is the machine's clock, and a test passes one it can set.
/// </summary>
public interface IClock
{
    /// <summary>The local date and time as 100-nanosecond ticks since midnight, 1 January of year 1.</summary>
    long LocalTicks { get; }
}
