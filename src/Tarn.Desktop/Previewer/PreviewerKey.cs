namespace Tarn.Desktop;

/// <summary>The previewer's shortcut keys.</summary>
public enum PreviewerKey
{
    /// <summary>F1: hides or shows the panels.</summary>
    TogglePanels,

    /// <summary>F2: a screenshot of the wallpaper viewport.</summary>
    Screenshot,

    /// <summary>R: turns the phone between portrait and landscape.</summary>
    Rotate,

    /// <summary>Space: pauses or resumes the wallpaper.</summary>
    Pause,

    /// <summary>Period: one frame while paused.</summary>
    StepFrame,

    /// <summary>Left arrow: the home-screen page to the left.</summary>
    PreviousPage,

    /// <summary>Right arrow: the home-screen page to the right.</summary>
    NextPage,
}
