namespace Tarn;

/// <summary>The local clock.</summary>
public interface IClock
{
    /// <summary>The local date and time as 100-nanosecond ticks since midnight, 1 January of year 1.</summary>
    long LocalTicks { get; }
}
