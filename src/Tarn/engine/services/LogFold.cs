using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarn;

/// <summary>
/// Folds repeated log entries. Two entries are the same when they come from the same kind of source (the context's
/// type: a component's class, not the copy), at the same level, from the same place, with the same exception type and
/// a message of the same shape (its text with every number taken out; for an information line, its whole text). The
/// first is written in full; repeats are
/// counted, and the count is written when it reaches 10, 100, 1000 and so on. So a component failing every frame costs
/// a handful of lines whichever copy fails: one object, a fresh copy made and destroyed each frame, or a thousand
/// copies once each.
/// </summary>
/// <remarks>
/// <para>
/// The place is the engine's step that caught an exception (creation, enable, start, frame, late, disable,
/// destruction, a host message), or none for what code writes itself. Where an exception was thrown would tell two
/// faults of one step apart better, but reading it costs an allocation per entry (the throwing method, 96 bytes; its
/// offset needs the whole stack trace, a kilobyte), and a repeat that is only counted must cost nothing. The message's
/// shape stands in for the rest: it is what the code that wrote the entry made of its format, so entries written at
/// different lines differ by their words, and it is read in place without allocating. Taking the numbers out folds the
/// same fault whatever the values it reports (an index, a size, a frame time); words stay, so two problems of
/// different names or paths each come in full. An information line reports an event rather than a fault, and its
/// numbers are what it says (the frame rate set, the file a screenshot went to), so it folds only when its whole text
/// comes again.
/// </para>
/// <para>
/// A repeat that is not written costs one pass over its message and one lookup, and allocates nothing. The table keeps
/// at most <see cref="Capacity"/> entries; when it is full, the half seen least recently is forgotten (an entry
/// forgotten is written in full again the next time it comes). Not thread-safe: the log calls it under its lock.
/// </para>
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
    public long Admit(object? context, LogLevel level, LogPlace place, string message, Type? exceptionType)
    {
        int shape = level is LogLevel.Information or LogLevel.Debug ? string.GetHashCode(message, StringComparison.Ordinal) : MessageShape.Hash(message);
        var key = new Key(context?.GetType(), level, place, exceptionType, message, shape);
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

    // The message is the first one of its shape that came; the table compares the shapes (an information line's texts).
    private readonly record struct Key(Type? Source, LogLevel Level, LogPlace Place, Type? ExceptionType, string Message, int Shape);

    private struct Slot
    {
        public long Repeats;
        public long NextReport;
        public long LastSeen;
    }

    private sealed class KeyComparer : IEqualityComparer<Key>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals(Key a, Key b) =>
            a.Source == b.Source && a.Level == b.Level && a.Place == b.Place && a.ExceptionType == b.ExceptionType
            && a.Shape == b.Shape
            && (a.Level is LogLevel.Information or LogLevel.Debug ? string.Equals(a.Message, b.Message, StringComparison.Ordinal) : MessageShape.Same(a.Message, b.Message));

        public int GetHashCode(Key k) => HashCode.Combine(k.Source, k.Level, k.Place, k.ExceptionType, k.Shape);
    }
}
