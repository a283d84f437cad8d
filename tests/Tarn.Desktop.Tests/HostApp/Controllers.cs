/*
 * Supplies one recording controller per typed setting base class, so a test can compare what
 * reached the scene as a list of strings, whatever the setting's type.
 */
namespace Tarn.Desktop.Tests;

/// <summary>Records the typed values that reach it, as text.</summary>
internal interface IRecorder
{
    List<string> Received { get; }
}

internal sealed class ChoiceRecorder : StringsSettingController, IRecorder
{
    public List<string> Received { get; } = new();
    /// <summary>
    /// A list becomes one entry, its items joined by a bar: "a" and "b" give "a|b".
    /// </summary>
    public override void OnSettingChange(string key, List<string> value) => Received.Add(string.Join("|", value));
}

internal sealed class SliderRecorder : IntegerSettingController, IRecorder
{
    public List<string> Received { get; } = new();
    /// <summary>
    /// Invariant culture keeps the text the same on any machine.
    /// </summary>
    public override void OnSettingChange(string key, int value) => Received.Add(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

internal sealed class ToggleRecorder : BooleanSettingController, IRecorder
{
    public List<string> Received { get; } = new();
    /// <summary>
    /// Gives "True" or "False", capitalised as .NET writes them.
    /// </summary>
    public override void OnSettingChange(string key, bool value) => Received.Add(value.ToString());
}

internal sealed class ColourRecorder : ColorSettingController, IRecorder
{
    public List<string> Received { get; } = new();
    public override void OnSettingChange(string key, Color32 color) => Received.Add($"{color.r},{color.g},{color.b},{color.a}");
}

internal sealed class TextRecorder : SettingController, IRecorder
{
    public List<string> Received { get; } = new();
    public override void OnSettingChange(string key, string value) => Received.Add(value);
}
