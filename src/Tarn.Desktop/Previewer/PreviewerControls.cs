namespace Tarn.Desktop;

/// <summary>
/// What the previewer's keys and buttons do, kept apart from the window: panels shown, paused, single steps,
/// screenshot requests, rotation and page swipes. Keys wait while a text field has the keyboard.
/// </summary>
public sealed class PreviewerControls
{
    private readonly SimulatedDevice device;
    private int pendingSteps;
    private bool screenshotRequested;

    /// <summary>Controls for a phone (the session's, which stays the same across restarts).</summary>
    public PreviewerControls(SimulatedDevice device) => this.device = device ?? throw new ArgumentNullException(nameof(device));

    /// <summary>Whether the side panel is shown.</summary>
    public bool PanelsShown { get; set; } = true;

    /// <summary>Whether the wallpaper's frames stand still.</summary>
    public bool Paused { get; set; }

    /// <summary>
    /// Handles a key pressed this frame; ignored (false) while a text field has the keyboard. True when it was taken.
    /// </summary>
    public bool Press(PreviewerKey key, bool textFieldHasKeyboard)
    {
        if (textFieldHasKeyboard) return false;
        switch (key)
        {
            case PreviewerKey.TogglePanels: PanelsShown = !PanelsShown; break;
            case PreviewerKey.Screenshot: screenshotRequested = true; break;
            case PreviewerKey.Rotate: device.Rotate(); break;
            case PreviewerKey.Pause:
                Paused = !Paused;
                pendingSteps = 0;
                break;
            case PreviewerKey.StepFrame:
                if (!Paused) return false;
                pendingSteps++;
                break;
            case PreviewerKey.PreviousPage: device.HomeScreen.Previous(); break;
            case PreviewerKey.NextPage: device.HomeScreen.Next(); break;
            default: return false;
        }
        return true;
    }

    /// <summary>Takes the screenshot request: true once per request.</summary>
    public bool TakeScreenshotRequest()
    {
        bool requested = screenshotRequested;
        screenshotRequested = false;
        return requested;
    }

    /// <summary>Whether a frame should run now: always when running, once per step key while paused.</summary>
    public bool TakeFrame()
    {
        if (!Paused) return true;
        if (pendingSteps == 0) return false;
        pendingSteps--;
        return true;
    }
}
