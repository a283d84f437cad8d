namespace Tarn;

/// <summary>
/// A setting controller whose value text is a boolean: 'true' or 'false' in any letter case, white space around it ignored. A text that does not convert, or an error while
/// the subclass applies the value, is logged as an exception and the call ends.
/// </summary>
public abstract class BooleanSettingController : SettingController
{
    public override void OnSettingChange(string key, string value)
    {
        try
        {
            OnSettingChange(key, WireNumbers.ParseBool(value));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogSettingError(ex);
        }
    }

    /// <summary>The converted value for the key.</summary>
    public abstract void OnSettingChange(string key, bool value);
}
