namespace Tarn;

/// <summary>
/// Sets how many frames a second the wallpaper aims at, from a choice or slider of whole numbers: a value from
/// `MinFrameRate` to `MaxFrameRate` is taken, any other (or no number) gives `DefaultFrameRate`, which also applies
/// from the start. Default key "FramesPerSecond".
/// </summary>
public class FramesPerSecondSettingController : StringsSettingController
{
    /// <summary>The key the component gets when it is added to a scene.</summary>
    public const string DEFAULT_SETTING_KEY = "FramesPerSecond";

    /// <summary>The lowest frame rate taken.</summary>
    public int MinFrameRate = 10;

    /// <summary>The highest frame rate taken.</summary>
    public int MaxFrameRate = 60;

    /// <summary>The frame rate from the start, and for every value outside the bounds.</summary>
    public int DefaultFrameRate = 30;

    /// <summary>Whether frames are paced by the frame rate alone rather than by the display's refresh.</summary>
    public bool SetVSyncToZero = true;

    public FramesPerSecondSettingController() => SettingKey = DEFAULT_SETTING_KEY;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        if (SetVSyncToZero) Engine.Pacing.VSyncCount = 0;
        setFrameRate(DefaultFrameRate);
    }

    public override void OnSettingChange(string key, string value)
    {
        // A text that is no list at all (a broken escape) is no integer either: it ends at the default too.
        try
        {
            StringArrayConverter.Parse(value);
        }
        catch (FormatException ex)
        {
            LogSettingError(ex);
            setFrameRate(DefaultFrameRate);
            return;
        }
        base.OnSettingChange(key, value);
    }

    public override void OnSettingChange(string key, List<string> value)
    {
        int rate;
        try
        {
            // Only the first element counts: '45&' is 45.
            rate = WireNumbers.ParseInt(value[0]);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogSettingError(ex);
            rate = DefaultFrameRate;
        }
        setFrameRate(rate);
    }

    /// <summary>Aims at a frame rate, or at the default when it lies outside the bounds, and logs the rate applied.</summary>
    public void setFrameRate(int value)
    {
        if (value > MaxFrameRate || value < MinFrameRate) value = DefaultFrameRate;
        // A routine line: at debug level, so a start says nothing on the terminal until something is wrong.
        Engine.Log.Debug("FramesPerSecondSettingController.setFrameRate: " + value.ToString(System.Globalization.CultureInfo.InvariantCulture), this);
        Engine.Pacing.TargetFrameRate = value;
    }
}
