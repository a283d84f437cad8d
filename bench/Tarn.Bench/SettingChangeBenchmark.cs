using BenchmarkDotNet.Attributes;

namespace Tarn.Bench;

/// <summary>
/// One "onSettingChange" wire text from the events proxy's Receive to a typed controller's handler: reading the
/// wire text, the map payload, the hub's dispatch by key and the integer conversion. Beside it, a parser that only
/// finds the key and reads the number with spans (<see cref="SpanSettingParser"/>), the floor of the same reading;
/// the one allocation left on Tarn's road is the value's string, which the controllers take.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
public class SettingChangeBenchmark
{
    private EventsProxy proxy = null!;
    private SpeedSetting controller = null!;
    private string wireText = "";

    [GlobalSetup]
    public void Setup()
    {
        var engine = new Engine(randomSeed: 1);
        engine.HostBridge.RegisterClass(EventsProxy.HOST_CLASS_NAME, new HostClass(() => new object()).WithStatic(EventsProxy.HOST_RECEIVE_METHOD, _ => { }));
        engine.CreateScene("bench", s =>
        {
            proxy = s.CreateObject("EventsProxy").AddComponent<EventsProxy>();
            s.CreateObject("Settings").AddComponent<Settings>();
            controller = s.CreateObject("Speed").AddComponent<SpeedSetting>();
            controller.SettingKey = "Lake.Speed";
        });
        engine.Step(1 / 60f);
        var message = new EventsProxyMessage("tarn.settings", "onSettingChange");
        message.SetDataParameters(new Dictionary<string, string> { ["key"] = "Lake.Speed", ["value"] = "42" });
        wireText = message.Serialize();
    }

    [Benchmark]
    public int ReceiveSettingChange()
    {
        proxy.Receive(wireText);
        return controller.LastValue;
    }

    [Benchmark(Baseline = true)]
    public int SpanParse() => SpanSettingParser.TryRead(wireText, "Lake.Speed", out int value) ? value : -1;

    /// <summary>A typed controller that only keeps the value.</summary>
    public sealed class SpeedSetting : IntegerSettingController
    {
        public int LastValue;

        public override void OnSettingChange(string key, int value) => LastValue = value;
    }
}
