namespace Tarn;

/// <summary>What made a touch.</summary>
public enum TouchType
{
    Direct,
    Indirect,
    Stylus,
}
