namespace Tarn;

/// <summary>Does nothing; older scenes carry it, and it may stay.</summary>
public class ParallaxBehaviour : SceneComponent
{
}
