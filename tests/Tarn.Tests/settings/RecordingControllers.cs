/*
 * Records the values that setting controllers of each type pass to OnSettingChange, so a test can
 * compare what was parsed with what was sent. The typed recorders differ in their base class,
 * which does the parsing; the overrides just add the result to Received, in order of arrival.
 * IRecordingController lets a test read that list without knowing the controller's type. Two
 * controllers can also throw, one before recording and one after.
 */
namespace Tarn.Tests;

/// <summary>A setting controller that records what reaches its typed operation.</summary>
internal interface IRecordingController
{
    /// <summary>
    /// Values are boxed with their own type, so an int 5 and a long 5 are not equal as objects.
    /// </summary>
    List<object> Received { get; }
}

internal sealed class RecordingBoolean : BooleanSettingController, IRecordingController
{
    public List<object> Received { get; } = new();
    public override void OnSettingChange(string key, bool value) => Received.Add(value);
}

internal sealed class RecordingInteger : IntegerSettingController, IRecordingController
{
    public List<object> Received { get; } = new();
    public override void OnSettingChange(string key, int value) => Received.Add(value);
}

internal sealed class RecordingLong : LongSettingController, IRecordingController
{
    public List<object> Received { get; } = new();
    public override void OnSettingChange(string key, long value) => Received.Add(value);
}

internal sealed class RecordingFloat : FloatSettingController, IRecordingController
{
    public List<object> Received { get; } = new();
    public override void OnSettingChange(string key, float value) => Received.Add(value);
}

/// <summary>
/// Takes a float like RecordingFloat; the difference lies in the base class that produces the
/// value.
/// </summary>
internal sealed class RecordingNormalized : NormalizedFloatSettingController, IRecordingController
{
    public List<object> Received { get; } = new();
    public override void OnSettingChange(string key, float value) => Received.Add(value);
}

internal sealed class RecordingColor : ColorSettingController, IRecordingController
{
    public List<object> Received { get; } = new();
    public override void OnSettingChange(string key, Color32 color) => Received.Add(color);
}

internal sealed class RecordingStrings : StringsSettingController, IRecordingController
{
    public List<object> Received { get; } = new();
    /// <summary>
    /// The list is stored as one text, for example "a|b", so later changes to the list can't alter
    /// the record.
    /// </summary>
    public override void OnSettingChange(string key, List<string> value) => Received.Add(string.Join("|", value));
}

/// <summary>A raw-text controller with no guard; "boom" makes it fail.</summary>
internal sealed class RecordingText : SettingController, IRecordingController
{
    public List<object> Received { get; } = new();

    public override void OnSettingChange(string key, string value)
    {
        // The throw comes first, so "boom" leaves no entry in Received.
        if (value == "boom") throw new InvalidOperationException("text controller failed");
        Received.Add($"{key}={value}");
    }
}

/// <summary>Fails while applying a value, after changing something.</summary>
internal sealed class FailingInteger : IntegerSettingController, IRecordingController
{
    public List<object> Received { get; } = new();

    public override void OnSettingChange(string key, int value)
    {
        // Recording before the throw proves that the value arrived although applying it failed.
        Received.Add(value);
        throw new InvalidOperationException("apply failed");
    }
}
