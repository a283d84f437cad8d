namespace Tarn;

/// <summary>Base of the scroller components: reset and desired-size changes do nothing unless a scroller says so.</summary>
public abstract class ScrollerBase : SceneComponent, IScroller
{
    /// <inheritdoc />
    public abstract void Scroll(Vec3 scrolling);

    /// <inheritdoc />
    public abstract bool IsOrthographic();

    /// <inheritdoc />
    public virtual void OnReset() { }

    /// <inheritdoc />
    public virtual void OnDesiredSizeChanged(int desiredWidth, int desiredHeight) { }
}
