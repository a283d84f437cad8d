namespace Tarn;

/// <summary>
/// Lets the user choose the scroller from a choice whose values are "2D" (the scene's `OrtographicScroller`),
/// "3D.Simple" (its `Simple3DScroller`) and "3D.RotateAroundPoint" (its `TurnAroundPoint3DScroller`). Choosing another
/// one switches the camera's projection to suit it and recentres the view; choosing the one shown changes nothing. A
/// choice whose value is null (the scene's own) keeps the default scroller. Default key "Camera.ScrollerType".
/// </summary>
[SettingTargets(typeof(OrtographicScroller), typeof(Simple3DScroller), typeof(TurnAroundPoint3DScroller))]
public class ScrollerTypeSetting : StringsSettingController
{
    /// <summary>The key the component gets when it is added to a scene.</summary>
    public const string DEFAULT_SETTING_KEY = "Camera.ScrollerType";

    public const string KEY_2D = "2D";
    public const string KEY_3D_SIMPLE = "3D.Simple";
    public const string KEY_3D_ROTATE_AROUND_POINT = "3D.RotateAroundPoint";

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
        if (!keyToType.TryGetValue(v, out var type))
            throw new ArgumentException($"'{v}' is not a scroller type; expected one of {string.Join(", ", keyToType.Keys)}.", nameof(values));
        var current = CameraController.Scroller
                      ?? throw new InvalidOperationException("The camera controller has no active scroller and no default scroller to compare with.");
        if (current.GetType() == type) return;
        // A class the scene lacks clears the active scroller; the controller falls back to its default.
        CameraController.Scroller = getScrollerOfType(type);
    }

    /// <summary>The scene's scroller of a class (or derived), or none.</summary>
    protected IScroller? getScrollerOfType(Type type) => Engine.FindFirst(type) as IScroller;
}
