namespace Tarn;

/// <summary>
/// The values a scene parameter is meant to take, inclusive at both ends: the scene schema gives editors the range
/// (they flag a value outside it) and the component reference shows it. Loading does not refuse a value outside it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneRangeAttribute(double minimum, double maximum) : Attribute
{
    /// <summary>The smallest value meant.</summary>
    public double Minimum { get; } = minimum;

    /// <summary>The largest value meant.</summary>
    public double Maximum { get; } = maximum;
}
