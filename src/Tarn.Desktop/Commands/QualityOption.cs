namespace Tarn.Desktop;

/// <summary>What the <c>--quality</c> option of <c>desktop</c> and <c>preview</c> says in their help.</summary>
internal static class QualityOption
{
    private const string Presets =
        "high: full size, 4x multisampling, every pass at its own resolution; medium: 75% each way, 2x, the reflection, " +
        "shadow map and bloom at 75%; low: 50%, none, those passes at 50%; auto: from 100% down to 50% in steps to hold " +
        "the frame rate (starting at 60% on a software GL)";

    /// <summary>The desktop's: auto by default.</summary>
    public const string DesktopHelp = "The picture's quality, " + QualityModes.Choices + " (default auto). " + Presets + ".";

    /// <summary>The previewer's: high by default, the picture as the phone shows it.</summary>
    public const string PreviewHelp = "The picture's quality, " + QualityModes.Choices + " (default high, the full picture). " + Presets + ".";
}
