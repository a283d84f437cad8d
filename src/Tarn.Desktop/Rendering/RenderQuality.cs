using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// What a live picture costs, as one preset: the share of the window's size it is drawn at (then scaled up to the
/// window), the samples a pixel, and the shares of the heavier passes (the water's reflection, the shadow map and the
/// bloom's chain). <see cref="High"/> is the full picture that <c>render</c> and <c>export</c> always draw.
/// </summary>
/// <param name="Scale">The internal size as a share of the window's, each way (0.5 to 1).</param>
/// <param name="Samples">Samples a pixel (1: no multisampling).</param>
/// <param name="PassShare">
/// The heavier passes' share: a reflection is drawn at this share of its own resolution, a shadow map at this share
/// of its side (no smaller than <see cref="DirectionalLight.MinShadowResolution"/>); below 1 the bloom's chain starts
/// at a quarter of the picture instead of a half.
/// </param>
public readonly record struct RenderQuality(float Scale, int Samples, float PassShare)
{
    /// <summary>The full picture: the window's size, 4 samples a pixel, every pass at its own resolution.</summary>
    public static readonly RenderQuality High = new(1f, GraphicsContext.Samples, 1f);

    /// <summary>Three quarters of the size each way, 2 samples a pixel, the heavier passes at three quarters.</summary>
    public static readonly RenderQuality Medium = new(0.75f, 2, 0.75f);

    /// <summary>Half the size each way, no multisampling, the heavier passes at half.</summary>
    public static readonly RenderQuality Low = new(0.5f, 1, 0.5f);

    /// <summary>The smallest share of the size <c>auto</c> goes down to.</summary>
    public const float MinScale = 0.5f;

    /// <summary>
    /// A step of <c>auto</c> at a share of the size: above 0.85 the samples and passes of <see cref="High"/>, from 0.65
    /// those of <see cref="Medium"/>, below that those of <see cref="Low"/>.
    /// </summary>
    public static RenderQuality AtScale(float scale)
    {
        scale = Math.Clamp(scale, MinScale, 1f);
        var band = scale > 0.85f ? High : scale >= 0.65f ? Medium : Low;
        return band with { Scale = scale };
    }

    /// <summary>Whether the passes run at their full cost.</summary>
    public bool FullPasses => PassShare >= 1f;

    /// <summary>The internal size of a picture for a window of a size: at least a pixel each way.</summary>
    public (int Width, int Height) SizeFor(int width, int height) =>
        Scale >= 1f ? (width, height) : (Math.Max(1, (int)MathF.Round(width * Scale)), Math.Max(1, (int)MathF.Round(height * Scale)));

    /// <summary>The size as a percentage of the window's each way ("70%").</summary>
    public string Percent => ((int)MathF.Round(Scale * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>What it draws, for the log and the figures: "70%, 2x multisampling, heavier passes at 75%".</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{Percent}, {(Samples > 1 ? $"{Samples}x multisampling" : "no multisampling")}, heavier passes at {(int)MathF.Round(PassShare * 100f)}%");
}
