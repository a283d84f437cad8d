/*
 * Pins sample points of the default intensity curve and checks that an enum value without a curve
 * raises ArgumentOutOfRangeException.
 */
namespace Tarn.Tests;

public sealed class NormilizedIntensityUtilsTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.49f, 0.98f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 2.25f)]
    [InlineData(1f, 4f)]
    [InlineData(-0.25f, -0.5f)] // not clamped
    [InlineData(2f, 16f)]
    public void The_default_curve_is_2v_below_the_middle_and_4v_squared_from_it(float v, float expected)
    {
        // The two branches meet at 0.5, where 2 * 0.5 and 4 * 0.25 both give 1; 0.75 gives 4 *
        // 0.5625 = 2.25.
        Assert.Equal(expected, NormilizedIntensityUtils.Get(v), 6);
        Assert.Equal(expected, NormilizedIntensityUtils.Get(v, NormilizedIntensityUtils.EAlgorythm.DEFAULT), 6);
    }

    [Fact]
    public void An_algorithm_without_a_curve_is_refused_by_name()
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => NormilizedIntensityUtils.Get(0.5f, (NormilizedIntensityUtils.EAlgorythm)7));
        Assert.Contains("DEFAULT", ex.Message);
    }
}
