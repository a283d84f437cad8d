namespace Tarn.Desktop;

/// <summary>Where a playlist stands at a moment: the entry that runs, since when, and what comes next and when.</summary>
/// <param name="Entry">The index of the entry that runs.</param>
/// <param name="Since">When it came (the start of its period or its slot).</param>
/// <param name="Next">The index of the entry that comes next, or null when nothing changes by itself.</param>
/// <param name="NextAt">When it comes.</param>
/// <param name="Because">What brings it: "every 30m", or the slots that come then ("sunset-30m").</param>
/// <param name="Note">What the schedule has to say about today ("no sunrise today: the sun stays down"), or null.</param>
public readonly record struct PlaylistMoment(int Entry, DateTimeOffset Since, int? Next, DateTimeOffset? NextAt, string? Because, string? Note);
