namespace Tarn.Desktop;

/// <summary>One global of the compositor: its name (a number), its interface and the version it offers.</summary>
internal readonly record struct WaylandGlobal(uint Name, string Interface, uint Version);
