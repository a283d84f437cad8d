namespace Tarn;

/// <summary>
/// Leaves the camera where it is and moves layer objects against the scroll, each by its own amount, so
/// that layers with larger amounts seem nearer.
/// </summary>
public class Parallax2DScroller : ScrollerBase
{
    /// <summary>One moving layer of the parallax.</summary>
    public class Layer
    {
        /// <summary>The object that this layer moves.</summary>
        public SceneObject? transform;

        /// <summary>The object's world position captured at creation: the layer's rest position.</summary>
        public Vec3 basePosition;

        /// <summary>Travel in world units from the rest position to either end of the scroll, before the common factor.</summary>
        public float scale;
    }

    /// <summary>The moving layers, processed in list order.</summary>
    [SceneParameter] protected internal List<Layer> layers = new();

    /// <summary>Common factor applied to every layer's travel.</summary>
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
