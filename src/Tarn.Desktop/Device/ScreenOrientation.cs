namespace Tarn.Desktop;

/// <summary>How the simulated phone is turned.</summary>
public enum ScreenOrientation
{
    Portrait,
    Landscape,
}
