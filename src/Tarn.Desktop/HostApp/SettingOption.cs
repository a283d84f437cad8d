namespace Tarn.Desktop;

/// <summary>One option of a choice: what the screen shows and the value text the host app sends for it.</summary>
public sealed record SettingOption(string Label, string Value);
