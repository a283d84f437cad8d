namespace Tarn;

/// <summary>Receives the touch detector's events once registered with <see cref="TouchDetector.RegisterListener"/>.</summary>
public interface ITouchListener
{
    /// <summary>A touch began.</summary>
    void OnTouchStart(TouchData touch);

    /// <summary>A touch moved or stayed still.</summary>
    void OnTouchContinues(TouchData touch);

    /// <summary>A touch ended or was cancelled.</summary>
    void OnTouchFinish(TouchData touch);
}
