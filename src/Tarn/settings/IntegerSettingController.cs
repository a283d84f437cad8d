namespace Tarn;

/// <summary>
/// A setting controller whose value text is a 32-bit integer: optional sign and decimal digits, white space around them allowed. A text that does not convert, or an error while
/// the subclass applies the value, is logged as an exception and the call ends.
/// </summary>
public abstract class IntegerSettingController : SettingController
{
    public override void OnSettingChange(string key, string value)
    {
        try
        {
            OnSettingChange(key, WireNumbers.ParseInt(value));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogSettingError(ex);
        }
    }

    /// <summary>The converted value for the key.</summary>
    public abstract void OnSettingChange(string key, int value);
}
