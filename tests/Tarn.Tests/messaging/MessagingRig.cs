namespace Tarn.Tests;

/// <summary>
/// A fresh engine, whose hubs are as a new process has them, with a scene holding an "EventsProxy" object (and a
/// settings hub unless told otherwise), and a host class that records every outbound wire text. A test that calls the
/// hubs between frames does so in <see cref="Enter"/>'s scope.
/// </summary>
internal sealed class MessagingRig
{
    public const string ProxyObjectName = "EventsProxy";

    public MessagingRig(Action<Scene>? populate = null, bool withSettings = true, bool start = true)
    {
        Engine = new Engine(randomSeed: 1);
        // The tests read what each component writes, repeats included.
        Engine.Log.FoldRepeats = false;
        Engine.Log.AddSink(Log);
        Engine.HostBridge.RegisterClass(EventsProxy.HOST_CLASS_NAME,
            new HostClass(() => new object()).WithStatic(EventsProxy.HOST_RECEIVE_METHOD, Outbound.Add));
        Scene = Engine.CreateScene("test", s =>
        {
            Proxy = s.CreateObject(ProxyObjectName).AddComponent<EventsProxy>();
            if (withSettings) Hub = s.CreateObject("Settings").AddComponent<Settings>();
            populate?.Invoke(s);
        });
        if (start) Engine.Step(1 / 60f);
    }

    public Engine Engine { get; }
    public Scene Scene { get; }
    public EventsProxy Proxy { get; private set; } = null!;
    public Settings? Hub { get; private set; }
    public MemoryLogSink Log { get; } = new();
    public List<string> Outbound { get; } = new();

    public IReadOnlyList<LogEntry> Exceptions => Log.OfLevel(LogLevel.Exception);

    /// <summary>Makes the rig's engine the one the class-level hubs reach, until the scope ends.</summary>
    public Engine.Scope Enter() => Engine.Enter();

    /// <summary>Delivers a wire text the way the host app does, and runs the frame that handles it.</summary>
    public void Deliver(string wireText)
    {
        Engine.HostBridge.SendMessage(ProxyObjectName, "Receive", wireText);
        Engine.Step(1 / 60f);
    }

    /// <summary>Delivers one setting change.</summary>
    public void DeliverSetting(string key, string value) => Deliver(SettingChange(key, value));

    public static string SettingChange(string key, string value)
    {
        var m = new EventsProxyMessage("tarn.settings", "onSettingChange");
        m.SetDataParameters(new Dictionary<string, string> { ["key"] = key, ["value"] = value });
        return m.Serialize();
    }

    /// <summary>Adds a controller to a scene being built, so that its creation step sees the key.</summary>
    public static T Add<T>(Scene scene, string settingKey) where T : SettingController, new()
    {
        var c = scene.CreateObject(typeof(T).Name).AddComponent<T>();
        c.SettingKey = settingKey;
        return c;
    }
}
