namespace Tarn.Desktop.Tests;

/// <summary>A table of window tests; skipped like <see cref="WindowFactAttribute"/> without a display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFactAttribute.HasDisplay) Skip = WindowFactAttribute.NoDisplay;
    }
}
