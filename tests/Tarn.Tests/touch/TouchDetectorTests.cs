/*
 * Checks how TouchDetector turns the touches of a frame into start, continue and finish events,
 * and in what order callbacks and registered listeners receive them. Each test enters the engine,
 * registers listeners or callbacks through the detector's static members, then plays frames
 * through the Frame helper. Listeners and callbacks append to one shared list of strings, so
 * comparing that list checks both the content and the order of the calls.
 */
namespace Tarn.Tests;

public sealed class TouchDetectorTests
{
    private readonly List<string> events = new();
    private readonly Engine engine = new(1);

    public TouchDetectorTests()
    {
        engine.CreateScene("s", s => s.CreateObject("Touch").AddComponent<TouchDetector>());
    }

    /// <summary>
    /// Logs before it invokes OnStart, so a listener's own entry precedes whatever its hook
    /// changes.
    /// </summary>
    private sealed class Listener(string name, List<string> events) : ITouchListener
    {
        public Action? OnStart;
        public void OnTouchStart(TouchData t) { events.Add($"{name}:start:{t.fingerId}"); OnStart?.Invoke(); }
        public void OnTouchContinues(TouchData t) => events.Add($"{name}:continue:{t.fingerId}");
        public void OnTouchFinish(TouchData t) => events.Add($"{name}:finish:{t.fingerId}");
    }

    private static TouchData Touch(int id, TouchPhase phase) => new(id, new Vec2(10 * id, 20), default, default, 0f, 1, phase);

    /// <summary>
    /// Touches must be set before the step, since the step is what dispatches them.
    /// </summary>
    private void Frame(params TouchData[] touches)
    {
        engine.Input.SetTouches(touches);
        engine.Step(0.02f);
    }

    [Fact]
    public void Each_touch_gives_one_event_callbacks_before_listeners_in_list_order()
    {
        using var _ = engine.Enter();
        TouchDetector.RegisterListener(new Listener("L", events));
        TouchDetector.OnTouchStart += t => events.Add($"cb:start:{t.fingerId}");
        Frame();
        Assert.Empty(events);
        // Dispatch goes touch by touch: finger 1 reaches the callback and then the listener before
        // finger 2 reaches either.
        Frame(Touch(1, TouchPhase.Began), Touch(2, TouchPhase.Began));
        Assert.Equal(["cb:start:1", "L:start:1", "cb:start:2", "L:start:2"], events);
        events.Clear();
        // Four phases map to two events: Moved and Stationary continue, Ended and Canceled finish.
        // The only callback is on start, so it adds nothing here.
        Frame(Touch(1, TouchPhase.Moved), Touch(2, TouchPhase.Stationary), Touch(3, TouchPhase.Ended), Touch(4, TouchPhase.Canceled));
        Assert.Equal(["L:continue:1", "L:continue:2", "L:finish:3", "L:finish:4"], events);
    }

    [Fact]
    public void A_listener_registered_twice_hears_twice_and_one_unregister_removes_one_entry()
    {
        using var _ = engine.Enter();
        var l = new Listener("L", events);
        TouchDetector.RegisterListener(l);
        TouchDetector.RegisterListener(l);
        Frame(Touch(1, TouchPhase.Began));
        Assert.Equal(["L:start:1", "L:start:1"], events);
        events.Clear();
        TouchDetector.UnregisterListener(l);
        Frame(Touch(1, TouchPhase.Moved));
        Assert.Equal(["L:continue:1"], events);
    }

    [Fact]
    public void Changes_made_during_a_dispatch_take_effect_from_the_next_event()
    {
        using var _ = engine.Enter();
        var late = new Listener("Late", events);
        var first = new Listener("First", events);
        var second = new Listener("Second", events);
        // Runs inside the dispatch of finger 1, where Second is still called and Late is not. It
        // runs again for finger 2, registering Late a second time, yet Late hears that touch once
        // because the new entry waits for the next event.
        first.OnStart = () =>
        {
            TouchDetector.UnregisterListener(second);
            TouchDetector.RegisterListener(late);
        };
        TouchDetector.RegisterListener(first);
        TouchDetector.RegisterListener(second);
        Frame(Touch(1, TouchPhase.Began), Touch(2, TouchPhase.Began));
        Assert.Equal(["First:start:1", "Second:start:1", "First:start:2", "Late:start:2"], events);
    }

    [Fact]
    public void A_listener_registered_by_a_callback_hears_from_the_next_event_and_callbacks_alone_are_called()
    {
        using var _ = engine.Enter();
        var late = new Listener("Late", events);
        TouchDetector.OnTouchStart += t =>
        {
            events.Add($"cb:start:{t.fingerId}");
            // The finger check keeps Late from being registered again on finger 2, which would
            // double its finish entry.
            if (t.fingerId == 1) TouchDetector.RegisterListener(late);
        };
        TouchDetector.OnTouchFinish += t => events.Add($"cb:finish:{t.fingerId}");
        Frame(Touch(1, TouchPhase.Began), Touch(2, TouchPhase.Began));
        Frame(Touch(1, TouchPhase.Ended));
        Assert.Equal(["cb:start:1", "cb:start:2", "Late:start:2", "cb:finish:1", "Late:finish:1"], events);
    }

    [Fact]
    public void A_disabled_detector_dispatches_nothing()
    {
        using var _ = engine.Enter();
        TouchDetector.RegisterListener(new Listener("L", events));
        // Disabled after registration, so the empty list comes from the detector's state and not
        // from a missing listener.
        engine.FindFirst<TouchDetector>()!.Enabled = false;
        Frame(Touch(1, TouchPhase.Began));
        Assert.Empty(events);
    }
}
