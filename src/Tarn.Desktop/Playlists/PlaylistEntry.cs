namespace Tarn.Desktop;

/// <summary>One wallpaper of a playlist.</summary>
/// <param name="Wallpaper">An installed id or a folder (relative to the playlist's folder), as the file names it.</param>
/// <param name="Settings">Setting values over the manifest's defaults, as --set gives them, in file order.</param>
/// <param name="Slots">When it comes on each day; empty in a playlist without slots.</param>
/// <param name="Line">The 1-based line of the entry in the file.</param>
public sealed record PlaylistEntry(string Wallpaper, IReadOnlyList<KeyValuePair<string, string>> Settings, IReadOnlyList<PlaylistSlot> Slots, int Line);
