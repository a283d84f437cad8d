namespace Tarn.Desktop;

/// <summary>
/// What the control socket asks of a running desktop host. <see cref="ControlServer.Drain"/> calls these on the host's
/// own thread (the one that runs its frames), never on the socket's threads, so the host needs no lock. Each answers
/// at once, or, for what takes frames (opening a wallpaper, a cross-fade), with a task that the host completes when
/// it is done; the answer goes back to the client then. A refusal leaves what runs as it is.
/// </summary>
public interface IDesktopControl
{
    /// <summary>
    /// Changes the wallpaper of one monitor or all in place, cross-fading from the old picture to the new over the
    /// seconds asked. Answers once the new wallpaper opened (the fade may still run), or refuses with why it does not
    /// open, the old one running on.
    /// </summary>
    Task<ControlAnswer> Set(SetRequest request);

    /// <summary>Stops the frames and the sound until <see cref="Resume"/>, whatever else would run them.</summary>
    ControlAnswer Pause();

    /// <summary>Ends a <see cref="Pause"/>; the frames run again unless something else keeps them stopped (which status says).</summary>
    ControlAnswer Resume();

    /// <summary>Goes on to the playlist's next wallpaper, cross-fading; refused when no playlist runs.</summary>
    Task<ControlAnswer> Next();

    /// <summary>
    /// Draws every monitor at the quality asked from the next picture on, says so in the log with who chose it, and
    /// remembers it for the next start where this host serves the user's socket; answers with the new status.
    /// </summary>
    ControlAnswer Quality(QualityMode mode, QualitySource chosenIn);

    /// <summary>What runs on which monitor, at what frame rate, paused or not and why, and the playlist's next change.</summary>
    DesktopStatus Status();
}
