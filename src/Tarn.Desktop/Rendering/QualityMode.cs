namespace Tarn.Desktop;

/// <summary>What <c>--quality</c> chose: a fixed preset, or <see cref="Auto"/>, which holds the frame rate.</summary>
public enum QualityMode
{
    /// <summary>The internal size follows the frames' cost (<see cref="QualityGovernor"/>).</summary>
    Auto,

    /// <summary><see cref="RenderQuality.Low"/>.</summary>
    Low,

    /// <summary><see cref="RenderQuality.Medium"/>.</summary>
    Medium,

    /// <summary><see cref="RenderQuality.High"/>.</summary>
    High,
}

/// <summary>The <c>--quality</c> option's words.</summary>
public static class QualityModes
{
    /// <summary>The choices, as the option's help and its error give them.</summary>
    public const string Choices = "auto, low, medium or high";

    /// <summary>Reads the option's word (any case); false for anything else.</summary>
    public static bool TryParse(string? text, out QualityMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "auto": mode = QualityMode.Auto; return true;
            case "low": mode = QualityMode.Low; return true;
            case "medium": mode = QualityMode.Medium; return true;
            case "high": mode = QualityMode.High; return true;
            default: mode = default; return false;
        }
    }

    /// <summary>The error for a word that is none of the choices.</summary>
    public static string Bad(string text) => $"--quality '{text}' is not one of {Choices}.";

    /// <summary>The word of a mode, as the option takes it.</summary>
    public static string Name(QualityMode mode) => mode switch
    {
        QualityMode.Low => "low",
        QualityMode.Medium => "medium",
        QualityMode.High => "high",
        _ => "auto",
    };

    /// <summary>The preset of a fixed mode; <see cref="RenderQuality.High"/> for auto, where it only starts.</summary>
    public static RenderQuality Preset(QualityMode mode) => mode switch
    {
        QualityMode.Low => RenderQuality.Low,
        QualityMode.Medium => RenderQuality.Medium,
        _ => RenderQuality.High,
    };
}
