namespace Tarn;

/// <summary>A marker that scenes may carry; it has no effect of its own.</summary>
public class ParallaxBehaviour : SceneComponent
{
}
