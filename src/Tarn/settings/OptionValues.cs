namespace Tarn;

/// <summary>
/// The values a scene parameter takes for the options of a choice setting, by the option's value text:
/// <c>{ "Dusk": 0.6, "Night": 0.25 }</c>. A scene file's values are checked, when it is read, against the type of the
/// parameter they are for.
/// </summary>
public sealed class OptionValues : Dictionary<string, object?>
{
    /// <summary>An empty map; option ids are compared exactly, letter case and all.</summary>
    public OptionValues() : base(StringComparer.Ordinal)
    {
    }
}
