namespace Tarn.Bench;

/// <summary>Marks a benchmark class that opens a window; the runner leaves it out, saying why, when there is no display.</summary>
[AttributeUsage(AttributeTargets.Class)]
internal sealed class NeedsDisplayAttribute : Attribute
{
}
