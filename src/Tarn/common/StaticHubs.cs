namespace Tarn;

/// <summary>
/// The class-level hubs of the runtime (<see cref="EventsProxy"/>, <see cref="Settings"/>, <see cref="CameraController"/>,
/// <see cref="TouchDetector"/>) keep their registries for the whole process and share them between every engine in it.
/// Whoever starts a wallpaper afresh in the same process (the previewer's restart, a test, a benchmark) puts them back
/// to the state a new process has, here, after the old scenes are unloaded.
/// </summary>
public static class StaticHubs
{
    /// <summary>
    /// Empties every registry and puts every class-level value of the hubs back to its initial one: no proxy senders,
    /// listeners or observers, no setting listeners, no camera controller, behaviours, scroller or start pose, the
    /// user factors at 0.5 and the scrolling vector at the centre, no touch listeners or callbacks.
    /// </summary>
    public static void Reset()
    {
        EventsProxy.ResetStatics();
        Settings.ResetStatics();
        CameraController.ResetStatics();
        TouchDetector.ResetStatics();
    }
}
