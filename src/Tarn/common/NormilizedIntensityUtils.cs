namespace Tarn;

/// <summary>
/// The normalised intensity curve: maps a 0..1 knob to a factor, 0 at 0, 1 at 0.5 and 4 at 1, so that the
/// middle keeps a scene's own value. Neither the argument nor the result is clamped.
/// </summary>
public class NormilizedIntensityUtils
{
    /// <summary>The curves that can be asked for.</summary>
    public enum EAlgorythm
    {
        DEFAULT = 0,
    }

    /// <summary>A curve: a normalised value in, a factor out.</summary>
    protected delegate float IntensityAlgorythm(float normalizedValue);

    /// <summary>The curve of each algorithm.</summary>
    protected static readonly Dictionary<EAlgorythm, IntensityAlgorythm> algorythms = new()
    {
        [EAlgorythm.DEFAULT] = DefaultCurve,
    };

    /// <summary>The default curve at a normalised value.</summary>
    public static float Get(float normalizedValue) => Get(normalizedValue, EAlgorythm.DEFAULT);

    /// <summary>The given curve at a normalised value.</summary>
    public static float Get(float normalizedValue, EAlgorythm algorythm) =>
        algorythms.TryGetValue(algorythm, out var curve)
            ? curve(normalizedValue)
            : throw new ArgumentOutOfRangeException(nameof(algorythm), algorythm, "No intensity curve is registered for this algorithm; use EAlgorythm.DEFAULT.");

    // 2v below the middle, 4v² from the middle on (a NaN takes the square piece); both give 1 at 0.5.
    private static float DefaultCurve(float v) => v < 0.5f ? v + v : (v + v) * (v + v);
}
