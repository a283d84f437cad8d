namespace Tarn;

/// <summary>
/// The scroller type: flat pan, simple 3D shift and turn, or orbit round a point. It makes the scene's
/// scroller of the chosen class the controller's active one; every scroller stays in the scene. "Default"
/// brings back the controller's default scroller (a parallax scroller has no value of its own), so a settings
/// screen can offer the scene's own scroller beside the others.
/// </summary>
public class ScrollerTypeSetting : StringsSettingController
{
    /// <summary>The key the component gets when it is added to a scene.</summary>
    public const string DEFAULT_SETTING_KEY = "Camera.ScrollerType";

    public const string KEY_2D = "2D";
    public const string KEY_3D_SIMPLE = "3D.Simple";
    public const string KEY_3D_ROTATE_AROUND_POINT = "3D.RotateAroundPoint";

    /// <summary>Value that selects the camera controller's default scroller, whatever its class.</summary>
    public const string KEY_DEFAULT = "Default";

    /// <summary>Which scroller class each value selects.</summary>
    protected internal readonly OrderedDictionary<string, Type> keyToType = new(StringComparer.Ordinal);

    public ScrollerTypeSetting() => SettingKey = DEFAULT_SETTING_KEY;

    /// <summary>Registers the key, then fills the scroller map.</summary>
    protected internal override void OnCreate()
    {
        base.OnCreate();
        keyToType.Add(KEY_2D, typeof(OrtographicScroller));
        keyToType.Add(KEY_3D_SIMPLE, typeof(Simple3DScroller));
        keyToType.Add(KEY_3D_ROTATE_AROUND_POINT, typeof(TurnAroundPoint3DScroller));
    }

    /// <summary>
    /// Makes the scroller named by the first value active. Naming the class that is active already does
    /// nothing; otherwise the controller switches the projection and resets the camera state.
    /// </summary>
    public override void OnSettingChange(string settingKey, List<string> values)
    {
        string v = values[0];
        if (v == KEY_DEFAULT)
        {
            selectDefaultScroller();
            return;
        }
        if (!keyToType.TryGetValue(v, out var type))
            throw new ArgumentException($"'{v}' is not a scroller type; expected one of {string.Join(", ", keyToType.Keys)} or {KEY_DEFAULT}.", nameof(values));
        var current = CameraController.Scroller
                      ?? throw new InvalidOperationException("The camera controller has no active scroller and no default scroller to compare with.");
        if (current.GetType() == type) return;
        // A class the scene lacks clears the active scroller; the controller falls back to its default.
        CameraController.Scroller = getScrollerOfType(type);
    }

    /// <summary>
    /// Makes the controller's default scroller active again, with the projection switch and reset of any other
    /// choice; nothing happens when it is active already.
    /// </summary>
    private static void selectDefaultScroller()
    {
        var fallback = CameraController.Instance?.defaultScroller
                       ?? throw new InvalidOperationException($"'{KEY_DEFAULT}' was chosen but the camera controller names no defaultScroller.");
        if (ReferenceEquals(CameraController.Scroller, fallback)) return;
        CameraController.Scroller = fallback;
    }

    /// <summary>The scene's scroller of a class (or derived), or none.</summary>
    protected IScroller? getScrollerOfType(Type type) => Engine.FindFirst(type) as IScroller;
}
