using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarn;

/// <summary>
/// Folds repeated log entries: an entry of the same context (by identity), level, message and exception type as one
/// already written is a repeat. The first is written in full; repeats are counted, and the count is written when it
/// reaches 10, 100, 1000 and so on. A different message or exception from the same context is another entry, written
/// in full at its first time.
/// </summary>
/// <remarks>
/// A repeat that is not written costs one lookup and allocates nothing. The table keeps at most <see cref="Capacity"/>
/// entries; when it is full, the half seen least recently is forgotten (an entry forgotten is written in full again
/// the next time it comes). Not thread-safe: the log calls it under its lock.
/// </remarks>
internal sealed class LogFold
{
    /// <summary>The most distinct entries the table remembers.</summary>
    public const int Capacity = 4096;

    /// <summary>What <see cref="Admit"/> returns for a repeat that is only counted.</summary>
    public const long Folded = -1;

    private readonly Dictionary<Key, Slot> slots = new(KeyComparer.Instance);
    // Reused by the eviction, which runs once per Capacity / 2 new entries at most.
    private long[]? ages;
    private List<Key>? forgotten;
    private long clock;

    /// <summary>
    /// Takes in one entry: 0 when it is to be written in full, <see cref="Folded"/> when it is only counted, else the
    /// number of repeats since the full one, to be written as a count.
    /// </summary>
    public long Admit(object? context, LogLevel level, string message, Type? exceptionType)
    {
        var key = new Key(context, level, message, exceptionType);
        clock++;
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(slots, key);
        if (Unsafe.IsNullRef(ref slot))
        {
            if (slots.Count >= Capacity) ForgetOlderHalf();
            slots.Add(key, new Slot { NextReport = 10, LastSeen = clock });
            return 0;
        }
        slot.LastSeen = clock;
        slot.Repeats++;
        if (slot.Repeats < slot.NextReport) return Folded;
        // The rate falls tenfold at each report; saturate far beyond any real count rather than overflow.
        slot.NextReport = slot.NextReport > long.MaxValue / 10 ? long.MaxValue : slot.NextReport * 10;
        return slot.Repeats;
    }

    /// <summary>Number of distinct entries remembered.</summary>
    public int Count => slots.Count;

    private void ForgetOlderHalf()
    {
        ages ??= new long[Capacity];
        forgotten ??= new List<Key>(Capacity / 2 + 1);
        int n = 0;
        foreach (var kv in slots) ages[n++] = kv.Value.LastSeen;
        Array.Sort(ages, 0, n);
        long median = ages[n / 2];
        foreach (var kv in slots)
            if (kv.Value.LastSeen < median) forgotten.Add(kv.Key);
        foreach (var key in forgotten) slots.Remove(key);
        forgotten.Clear();
    }

    private readonly record struct Key(object? Context, LogLevel Level, string Message, Type? ExceptionType);

    private struct Slot
    {
        public long Repeats;
        public long NextReport;
        public long LastSeen;
    }

    // The context by identity: two components equal by value (records, a ToString) are still two.
    private sealed class KeyComparer : IEqualityComparer<Key>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals(Key a, Key b) =>
            ReferenceEquals(a.Context, b.Context) && a.Level == b.Level && a.ExceptionType == b.ExceptionType
            && string.Equals(a.Message, b.Message, StringComparison.Ordinal);

        public int GetHashCode(Key k) =>
            HashCode.Combine(k.Context is null ? 0 : RuntimeHelpers.GetHashCode(k.Context), k.Level, k.Message, k.ExceptionType);
    }
}
