namespace Tarn.Desktop;

/// <summary>Why the previewer's window took a turn, the first that applies in this order; the Figures section names the last.</summary>
public enum WindowWake
{
    /// <summary>The window's first turns.</summary>
    Start,

    /// <summary>The window itself: exposed, mapped, moved or resized, uncovered.</summary>
    Window,

    /// <summary>A key, a button, the mouse or its wheel.</summary>
    Input,

    /// <summary>A file of the wallpaper was saved and the wallpaper reloaded.</summary>
    FileSaved,

    /// <summary>Another process wrote the settings file and the host app took its values.</summary>
    Settings,

    /// <summary>The figures' refresh, once a second while they show (on a frame's turn, while the wallpaper runs).</summary>
    Figures,

    /// <summary>The wallpaper's next frame was due.</summary>
    Frame,

    /// <summary>A look at saved files and the settings' file, at most a quarter second after the last turn.</summary>
    Look,
}
