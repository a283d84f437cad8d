namespace Tarn;

/// <summary>
/// A setting controller whose value text is a colour: the signed decimal text of a 32-bit ARGB value (alpha in the top byte). A text that does not convert, or an error while
/// the subclass applies the value, is logged as an exception and the call ends.
/// </summary>
public abstract class ColorSettingController : SettingController
{
    public override void OnSettingChange(string key, string value)
    {
        try
        {
            OnSettingChange(key, ConvertAndroidColor(WireNumbers.ParseInt(value)));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogSettingError(ex);
        }
    }

    /// <summary>The converted value for the key.</summary>
    public abstract void OnSettingChange(string key, Color32 color);

    /// <summary>A colour from its 32-bit ARGB value: alpha bits 24..31, red 16..23, green 8..15, blue 0..7.</summary>
    public static Color32 ConvertAndroidColor(int aCol) =>
        new((byte)(aCol >> 16), (byte)(aCol >> 8), (byte)aCol, (byte)(aCol >> 24));
}
