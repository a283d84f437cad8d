namespace Tarn;

/// <summary>
/// Zooms a perspective camera: the value runs backwards from <see cref="MaxFOV"/> (value 0, widest) to
/// <see cref="MinFOV"/> (full scale, closest).
/// </summary>
public class CameraFOV : NormalizedFloatSettingController
{
    /// <summary>Text of the warning written when a value arrives and the scene has no main camera.</summary>
    public const string NO_MAIN_CAMERA_WARNING = "CameraFOV: the scene has no main camera; the field of view is not set.";

    /// <summary>Field of view in degrees at the top of the setting's range.</summary>
    public float MinFOV = 10f;

    /// <summary>Field of view in degrees at the bottom of the setting's range.</summary>
    public float MaxFOV = 50f;

    public CameraFOV() => MaxValue = 100;

    /// <inheritdoc />
    public override void OnSettingChange(string key, float value)
    {
        if (Engine.MainCamera is not { } cam)
        {
            Engine.Log.Warning(NO_MAIN_CAMERA_WARNING, this);
            return;
        }
        cam.FieldOfView = MinFOV + (1f - value) * (MaxFOV - MinFOV);
    }
}
