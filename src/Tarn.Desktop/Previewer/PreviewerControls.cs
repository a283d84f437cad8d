namespace Tarn.Desktop;

/// <summary>
/// What the previewer's keys and buttons do, kept apart from the window: panels shown, paused, single steps,
/// screenshot requests, rotation and page swipes. Keys wait while a text field has the keyboard.
/// </summary>
public sealed class PreviewerControls
{
    private readonly SimulatedDevice device;
    private int pendingSteps;

    public PreviewerControls(SimulatedDevice device) => this.device = device;

    /// <summary>Whether the side panel is shown.</summary>
    public bool PanelsShown { get; set; } = true;

    /// <summary>Whether the wallpaper's frames stand still.</summary>
    public bool Paused { get; set; }

    /// <summary>Whether a screenshot was asked for and not yet taken.</summary>
    public bool ScreenshotRequested { get; private set; }

    /// <summary>
    /// Handles a key pressed this frame; ignored (false) while a text field has the keyboard. True when it was taken.
    /// </summary>
    public bool Press(PreviewerKey key, bool textFieldHasKeyboard)
    {
        if (textFieldHasKeyboard) return false;
        switch (key)
        {
            case PreviewerKey.TogglePanels: PanelsShown = !PanelsShown; break;
            case PreviewerKey.Screenshot: ScreenshotRequested = true; break;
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
        bool requested = ScreenshotRequested;
        ScreenshotRequested = false;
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
