namespace Tarn.Desktop;

/// <summary>A global bound only to make other objects through (a manager with no events of its own that matter).</summary>
internal sealed class BoundGlobal(WaylandInterface iface) : WaylandObject(iface);
