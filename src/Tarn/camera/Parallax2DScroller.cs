namespace Tarn;

/// <summary>
/// Keeps the camera still and moves layer objects against the scroll, each by its own amount, so the layers that move
/// more look nearer: the depth of a flat picture. It runs as the camera controller's default scroller.
/// </summary>
public class Parallax2DScroller : ScrollerBase
{
    /// <summary>One layer of the parallax: an object and how far it moves.</summary>
    public class Layer
    {
        /// <summary>The object the layer moves.</summary>
        public SceneObject? transform;

        /// <summary>
        /// Where the layer rests; taken from the object's place when the scene opens, so a file need not give it.
        /// </summary>
        public Vec3 basePosition;

        /// <summary>
        /// How far in world units the layer moves from where it rests to either end of the scroll, times `baseScale`:
        /// far layers little, near ones more.
        /// </summary>
        public float scale;
    }

    /// <summary>The layers and how far each moves.</summary>
    [SceneParameter] protected internal List<Layer> layers = new();

    /// <summary>A factor on every layer's travel.</summary>
    [SceneParameter] protected internal float baseScale = 1f;

    /// <summary>Records every layer's rest position.</summary>
    protected internal override void OnCreate()
    {
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (layer.transform.IsLive()) layer.basePosition = layer.transform!.Transform.Position;
        }
    }

    /// <summary>At 0.5 every layer rests at its base; at 0 it stands its travel to the right (and above), at 1 to the left (below).</summary>
    public override void Scroll(Vec3 scrolling)
    {
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (!layer.transform.IsLive()) continue;
            float dx = (scrolling.X - 0.5f) * 2f * layer.scale * baseScale;
            float dy = (scrolling.Y - 0.5f) * 2f * layer.scale * baseScale;
            Vec3 b = layer.basePosition;
            layer.transform!.Transform.Position = new Vec3(b.X - dx, b.Y - dy, b.Z);
        }
    }

    /// <inheritdoc />
    public override bool IsOrthographic() => true;

    /// <summary>Puts every layer back to its rest position.</summary>
    public override void OnReset()
    {
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (layer.transform.IsLive()) layer.transform!.Transform.Position = layer.basePosition;
        }
    }
}
