namespace Tarn;

/// <summary>
/// A setting controller whose value text is a float: a decimal number ('0.75', '-1.5E-3'), read in double precision and narrowed. A text that does not convert, or an error while
/// the subclass applies the value, is logged as an exception and the call ends.
/// </summary>
public abstract class FloatSettingController : SettingController
{
    public override void OnSettingChange(string key, string value)
    {
        try
        {
            OnSettingChange(key, WireNumbers.ParseFloat(value));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogSettingError(ex);
        }
    }

    /// <summary>The converted value for the key.</summary>
    public abstract void OnSettingChange(string key, float value);
}
