namespace Tarn;

/// <summary>
/// Turns the touches on the screen into start, continue and finish events, one per touch each frame, for components
/// that listen to them. One in a scene is enough: two would deliver every touch twice.
/// </summary>
/// <remarks>
/// A listener that registers or unregisters while an event is being dispatched changes the list from the
/// next event on: dispatch walks the list as it was when the event began. The list is copied on each
/// change, so a frame's dispatch allocates nothing.
/// </remarks>
/// <remarks>
/// Turns the platform's touch list into start, continue and finish events, one per touch per frame, for class-level
/// callbacks (first) and registered listeners (then). The registries are class-level, one set per engine (the
/// class-level members reach those of <see cref="Engine.Current"/>): they outlive any detector, are never cleared, and
/// last as long as the engine runs its wallpaper.
/// </remarks>
public class TouchDetector : SceneComponent
{
    /// <summary>Callback for touches that start.</summary>
    public delegate void OnTouchStartCallback(TouchData touch);

    /// <summary>Callback for touches that move or stay still.</summary>
    public delegate void OnTouchContinuesCallback(TouchData touch);

    /// <summary>Callback for touches that end or are cancelled.</summary>
    public delegate void OnTouchFinishCallback(TouchData touch);

    /// <summary>Callbacks for touches that start.</summary>
    public static event OnTouchStartCallback? OnTouchStart
    {
        add => Hub.onTouchStart += value;
        remove => Hub.onTouchStart -= value;
    }

    /// <summary>Callbacks for touches that move or stay still.</summary>
    public static event OnTouchContinuesCallback? OnTouchContinues
    {
        add => Hub.onTouchContinues += value;
        remove => Hub.onTouchContinues -= value;
    }

    /// <summary>Callbacks for touches that end or are cancelled.</summary>
    public static event OnTouchFinishCallback? OnTouchFinish
    {
        add => Hub.onTouchFinish += value;
        remove => Hub.onTouchFinish -= value;
    }

    /// <summary>The registered listeners in registration order (a snapshot).</summary>
    public static IReadOnlyList<ITouchListener> Listeners => Hub.listeners;

    // The registries of the engine whose code runs on this thread: the class-level members forward to them.
    private static Registries Hub => Engine.Current.touchDetector;

    /// <summary>Appends a listener; duplicates are allowed and nothing is checked.</summary>
    public static void RegisterListener(ITouchListener listener)
    {
        var hub = Hub;
        var next = new ITouchListener[hub.listeners.Length + 1];
        hub.listeners.CopyTo(next, 0);
        next[^1] = listener;
        hub.listeners = next;
    }

    /// <summary>Removes the first occurrence of a listener; nothing happens if it is not there.</summary>
    public static void UnregisterListener(ITouchListener listener)
    {
        var hub = Hub;
        var listeners = hub.listeners;
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new ITouchListener[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        hub.listeners = next;
    }

    protected internal sealed override void OnFrame() => DetectTouches();

    /// <summary>The per-frame step: one event per touch of this frame, in the platform's order.</summary>
    protected virtual void DetectTouches()
    {
        var touches = Engine.Input.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            switch (t.phase)
            {
                case TouchPhase.Began: onTouchStart(t); break;
                case TouchPhase.Moved or TouchPhase.Stationary: onTouchContinues(t); break;
                default: onTouchFinish(t); break;
            }
        }
    }

    /// <summary>Dispatches a start: callbacks, then listeners.</summary>
    protected void onTouchStart(TouchData touch)
    {
        var hub = Engine.touchDetector;
        var snapshot = hub.listeners;
        hub.onTouchStart?.Invoke(touch);
        for (int i = 0; i < snapshot.Length; i++) snapshot[i].OnTouchStart(touch);
    }

    /// <summary>Dispatches a continuing touch: callbacks, then listeners.</summary>
    protected void onTouchContinues(TouchData touch)
    {
        var hub = Engine.touchDetector;
        var snapshot = hub.listeners;
        hub.onTouchContinues?.Invoke(touch);
        for (int i = 0; i < snapshot.Length; i++) snapshot[i].OnTouchContinues(touch);
    }

    /// <summary>Dispatches a finish: callbacks, then listeners.</summary>
    protected void onTouchFinish(TouchData touch)
    {
        var hub = Engine.touchDetector;
        var snapshot = hub.listeners;
        hub.onTouchFinish?.Invoke(touch);
        for (int i = 0; i < snapshot.Length; i++) snapshot[i].OnTouchFinish(touch);
    }

    /// <summary>
    /// The touch detector's registries of one engine (<see cref="Engine"/> holds them): they last as long as the engine
    /// runs its wallpaper, and a new engine starts with none.
    /// </summary>
    internal sealed class Registries
    {
        // Copied on each change, so that a dispatch walks the list as it was when its event began.
        public ITouchListener[] listeners = [];
        public OnTouchStartCallback? onTouchStart;
        public OnTouchContinuesCallback? onTouchContinues;
        public OnTouchFinishCallback? onTouchFinish;
    }

    /// <summary>A touch record from the mouse: its position, the wheel delta as the position delta, everything else zero.</summary>
    protected TouchData mouseToTouch() =>
        new(0, Engine.Input.MousePosition, Vec2.Zero, Engine.Input.MouseScrollDelta, 0f, 0, TouchPhase.Began, TouchType.Direct,
            0f, 0f, 0f, 0f, 0f, 0f);
}
