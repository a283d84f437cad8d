namespace Tarn;

/// <summary>
/// Lets the user choose how the view moves, the scrolling mode, from a choice whose values are "Disabled", "Scrolling"
/// (swipes), "Offset" (the home-screen page), "OffsetMomentum", "Gyroscope", "Accelerometer" and "GyroscopeMomentum":
/// the scene's behaviour of that mode is switched on, the others off, and the view is recentred. The drift, limits,
/// loops and orthographic parameters stay as they are. Default key "Camera.ScrollingType".
/// </summary>
[SettingTargets(typeof(Scrolling), typeof(Offset), typeof(OffsetMomentum), typeof(Gyro), typeof(Accelerometer), typeof(GyroMomentum))]
public class ScrollTypeSetting : StringsSettingController
{
    /// <summary>The key the component gets when it is added to a scene.</summary>
    public const string DEFAULT_SETTING_KEY = "Camera.ScrollingType";

    public const string KEY_DISABLED = "Disabled";
    public const string KEY_SCROLLING = "Scrolling";
    public const string KEY_OFFSET = "Offset";
    public const string KEY_OFFSET_MOMENTUM = "OffsetMomentum";
    public const string KEY_GYROSCOPE = "Gyroscope";
    public const string KEY_ACCELEROMETER = "Accelerometer";
    public const string KEY_GYROSCOPE_MOMENTUM = "GyroscopeMomentum";

    /// <summary>Which behaviour class each value selects, in insertion order; null selects none.</summary>
    protected internal readonly OrderedDictionary<string, Type?> keyToType = new(StringComparer.Ordinal);

    public ScrollTypeSetting() => SettingKey = DEFAULT_SETTING_KEY;

    /// <summary>Registers the key, then fills the mode map.</summary>
    protected internal override void OnCreate()
    {
        base.OnCreate();
        keyToType.Add(KEY_DISABLED, null);
        keyToType.Add(KEY_SCROLLING, typeof(Scrolling));
        keyToType.Add(KEY_OFFSET, typeof(Offset));
        keyToType.Add(KEY_OFFSET_MOMENTUM, typeof(OffsetMomentum));
        keyToType.Add(KEY_GYROSCOPE, typeof(Gyro));
        keyToType.Add(KEY_ACCELEROMETER, typeof(Accelerometer));
        keyToType.Add(KEY_GYROSCOPE_MOMENTUM, typeof(GyroMomentum));
    }

    /// <summary>
    /// Switches to the mode named by the first value. Choosing the active mode registers it again (its
    /// OnRegister runs, it moves to the end of the registry) and recentres the view. An unknown name leaves
    /// every mode unregistered and the view where it is.
    /// </summary>
    public override void OnSettingChange(string settingId, List<string> values)
    {
        string v = values[0];
        foreach (var entry in keyToType) CameraController.UnregisterBehaviour(getBehaviourOfType(entry.Value));
        if (!keyToType.TryGetValue(v, out var type))
            throw new ArgumentException($"'{v}' is not a scrolling mode; expected one of {string.Join(", ", keyToType.Keys)}.", nameof(values));
        CameraController.RegisterBehaviour(getBehaviourOfType(type));
        CameraController.ResetAll();
    }

    /// <summary>The scene's behaviour of a class, or none for no class or no such component.</summary>
    protected internal ICameraControllerBehaviour? getBehaviourOfType(Type? type) =>
        type is null ? null : Engine.FindFirst(type) as ICameraControllerBehaviour;
}
