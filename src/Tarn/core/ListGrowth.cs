namespace Tarn;

/// <summary>Growing the engine's long lists by an eighth instead of doubling them.</summary>
internal static class ListGrowth
{
    /// <summary>
    /// Appends an item, growing a full list by an eighth. The engine's step lists and a scene's roots hold one to four
    /// entries per object of scenes of thousands; doubled, a list's spare room would cost every object up to as much
    /// again. The copies of a slower growth cost about nine moves per entry over the list's life, once.
    /// </summary>
    public static void AddFrugally<T>(this List<T> list, T item)
    {
        if (list.Count == list.Capacity) list.Capacity = list.Count + list.Count / 8 + 16;
        list.Add(item);
    }
}
