namespace Tarn;

/// <summary>
/// A setting controller whose value text is a decimal number on a 0..<see cref="MaxValue"/> scale, handed on
/// divided by <see cref="MaxValue"/> and clamped to 0..1. A text that does not convert, or an error while the
/// subclass applies the value, is logged as an exception and the call ends.
/// </summary>
public abstract class NormalizedFloatSettingController : SettingController
{
    /// <summary>The slider value that counts as full: a value is read as its share of this, from 0 to 1.</summary>
    public int MaxValue = 100;

    public override void OnSettingChange(string key, string value)
    {
        try
        {
            float x = WireNumbers.ParseFloat(value);
            OnSettingChange(key, Maths.Clamp01(x / MaxValue));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogSettingError(ex);
        }
    }

    /// <summary>The value for the key, in 0..1.</summary>
    public abstract void OnSettingChange(string key, float value);
}
