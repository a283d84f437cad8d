namespace Tarn;

/// <summary>
/// Sets the frame rate the engine aims at, within <see cref="MinFrameRate"/>..<see cref="MaxFrameRate"/>;
/// the default applies at creation and for every value that is out of range or no integer.
/// </summary>
public class FramesPerSecondSettingController : StringsSettingController
{
    /// <summary>The key the component gets when it is added to a scene.</summary>
    public const string DEFAULT_SETTING_KEY = "FramesPerSecond";

    /// <summary>The lowest accepted frame rate, inclusive.</summary>
    public int MinFrameRate = 10;

    /// <summary>The highest accepted frame rate, inclusive.</summary>
    public int MaxFrameRate = 60;

    /// <summary>The frame rate used at creation and for every rejected value, even when outside the bounds.</summary>
    public int DefaultFrameRate = 30;

    /// <summary>Whether creation turns vertical sync off, so that the target frame rate alone paces frames.</summary>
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
        Engine.Log.Info("FramesPerSecondSettingController.setFrameRate: " + value.ToString(System.Globalization.CultureInfo.InvariantCulture), this);
        Engine.Pacing.TargetFrameRate = value;
    }
}
