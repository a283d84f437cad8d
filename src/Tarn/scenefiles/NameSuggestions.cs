namespace Tarn;

/// <summary>Finds the known name closest to a misspelt one, so refusals can say "did you mean ...".</summary>
internal static class NameSuggestions
{
    /// <summary>The closest candidate within a small edit distance (case ignored), or null.</summary>
    public static string? Closest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        int allowed = Math.Max(2, name.Length / 3);
        foreach (var c in candidates)
        {
            int d = Distance(name.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance && d <= allowed)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>
    /// The <paramref name="count"/> candidates nearest to a name (case ignored), nearest first: by the longest run of
    /// letters they share (so "Emiter" is near "SpawnerTimeEmitter" and "MeshRender" nearer "SpriteRenderer" than
    /// "Spawner"), then by edit distance, a candidate that holds the name or is held in it first, then in the order given.
    /// </summary>
    public static List<string> Nearest(string name, IEnumerable<string> candidates, int count)
    {
        string lower = name.ToLowerInvariant();
        var scored = new List<(string Name, int Run, int Distance, bool Holds, int Index)>();
        int index = 0;
        foreach (var c in candidates)
        {
            string cl = c.ToLowerInvariant();
            bool holds = lower.Length > 0 && (cl.Contains(lower, StringComparison.Ordinal) || lower.Contains(cl, StringComparison.Ordinal));
            scored.Add((c, LongestSharedRun(lower, cl), Distance(lower, cl), holds, index++));
        }
        scored.Sort((a, b) => a.Run != b.Run ? b.Run.CompareTo(a.Run) : a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance)
            : a.Holds != b.Holds ? (a.Holds ? -1 : 1) : a.Index.CompareTo(b.Index));
        var result = new List<string>(count);
        foreach (var s in scored)
        {
            if (result.Count == count) break;
            result.Add(s.Name);
        }
        return result;
    }

    /// <summary>"; did you mean 'X'?" for the closest candidate, or an empty text.</summary>
    public static string DidYouMean(string name, IEnumerable<string> candidates) =>
        Closest(name, candidates) is { } c ? $"; did you mean '{c}'?" : "";

    private static int LongestSharedRun(string a, string b)
    {
        int best = 0;
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                cur[j] = a[i - 1] == b[j - 1] ? prev[j - 1] + 1 : 0;
                if (cur[j] > best) best = cur[j];
            }
            (prev, cur) = (cur, prev);
        }
        return best;
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
