namespace Tarn;

/// <summary>Turns the clamped scrolling vector into a camera pose or a layer layout; one is active at a time.</summary>
public interface IScroller
{
    /// <summary>Applies the scrolling vector; called once per frame with each component already in 0..1.</summary>
    void Scroll(Vec3 scrolling);

    /// <summary>The wallpaper's desired size changed; called after every registered behaviour got the same call.</summary>
    void OnDesiredSizeChanged(int desiredWidth, int desiredHeight);

    /// <summary>The scroller's step of <see cref="CameraController.ResetAll"/>, called last in it.</summary>
    void OnReset();

    /// <summary>Whether the scroller wants an orthographic camera; read when it is made active.</summary>
    bool IsOrthographic();
}
