/*
 * Writes the described protocols and the compositor's globals to the test output; without
 * WAYLAND_DISPLAY it returns at once and passes.
 */
using Xunit.Abstractions;
namespace Tarn.Desktop.Tests;
public sealed class SpikeTests(ITestOutputHelper output)
{
    [Fact]
    public void Registry()
    {
        if (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null) return;
        foreach (var n in WaylandProtocols.Described) output.WriteLine("described " + n);
        using var c = WaylandConnection.Connect();
        foreach (var g in c.Registry.Globals) output.WriteLine($"{g.Name} {g.Interface} v{g.Version}");
    }
}
