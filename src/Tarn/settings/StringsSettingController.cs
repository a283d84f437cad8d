namespace Tarn;

/// <summary>
/// A setting controller whose value text is a list of strings in the list form (split at every '&amp;', pieces percent-decoded), at least one element. A text that does not convert, or an error while
/// the subclass applies the value, is logged as an exception and the call ends.
/// </summary>
public abstract class StringsSettingController : SettingController
{
    public override void OnSettingChange(string key, string value)
    {
        try
        {
            OnSettingChange(key, StringArrayConverter.Parse(value));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogSettingError(ex);
        }
    }

    /// <summary>The converted value for the key.</summary>
    public abstract void OnSettingChange(string key, List<string> value);
}
