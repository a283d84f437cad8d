namespace Tarn;

/// <summary>
/// The normalised intensity curve: turns a 0..1 knob into a factor that is 0 at 0, 1 at 0.5 and 4 at 1, so
/// that the middle of a user's range keeps the scene's own value.
/// </summary>
public class NormilizedIntensityUtils
{
    /// <summary>The curves that can be asked for.</summary>
    public enum EAlgorythm : int
    {
        DEFAULT = 0,
    }

    /// <summary>A curve: a normalised value in, a factor out.</summary>
    protected delegate float IntensityAlgorythm(float normalizedValue);

    /// <summary>The registered curves by kind.</summary>
    protected static Dictionary<EAlgorythm, IntensityAlgorythm> algorythms = new()
    {
        [EAlgorythm.DEFAULT] = defaultAlgorythm,
    };

    /// <summary>Does nothing; every operation is class-level.</summary>
    public NormilizedIntensityUtils()
    {
    }

    /// <summary>The default curve at a value; neither the value nor the result is clamped.</summary>
    public static float Get(float normalizedValue) => Get(normalizedValue, EAlgorythm.DEFAULT);

    /// <summary>The curve of the given kind at a value; neither the value nor the result is clamped.</summary>
    public static float Get(float normalizedValue, EAlgorythm algorythm) => algorythms[algorythm](normalizedValue);

    // 2v below the middle, 4v² from it on (a value that is not a number takes the square piece); the two
    // pieces meet at f(0.5) = 1.
    private static float defaultAlgorythm(float normalizedValue) =>
        normalizedValue < 0.5f
            ? normalizedValue + normalizedValue
            : (normalizedValue + normalizedValue) * (normalizedValue + normalizedValue);
}
