namespace Tarn.Desktop;

/// <summary>What the desktop host reads from the window system between frames.</summary>
/// <param name="WorkspaceCount">How many workspaces there are (the home-screen pages), at least 1.</param>
/// <param name="CurrentWorkspace">The one shown, from 0.</param>
/// <param name="Hidden">Why the wallpaper cannot be seen on its monitor right now, or null when it can.</param>
public readonly record struct DesktopState(int WorkspaceCount, int CurrentWorkspace, string? Hidden);
