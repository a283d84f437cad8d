namespace Tarn.Desktop;

/// <summary>Which way a wire text went between the scene and the host app.</summary>
public enum WireDirection
{
    /// <summary>Sent by the scene to the host class.</summary>
    FromScene,

    /// <summary>Sent by the host app to the scene's events proxy.</summary>
    ToScene,
}
