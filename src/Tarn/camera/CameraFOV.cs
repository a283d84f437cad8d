namespace Tarn;

/// <summary>
/// Zooms a perspective camera: the value runs backwards from <see cref="MaxFOV"/> (value 0, widest) to
/// <see cref="MinFOV"/> (full scale, closest).
/// </summary>
public class CameraFOV : NormalizedFloatSettingController
{
    /// <summary>Text of the warning written when a value arrives and the scene has no main camera (once until there is one again).</summary>
    public const string NO_MAIN_CAMERA_WARNING = "CameraFOV: the scene has no main camera; the field of view is not set.";

    /// <summary>Field of view in degrees at the top of the setting's range.</summary>
    public float MinFOV = 10f;

    /// <summary>Field of view in degrees at the bottom of the setting's range.</summary>
    public float MaxFOV = 50f;

    // One warning while the camera is missing, not one per value: cleared once a main camera is there again.
    private bool warnedNoCamera;

    public CameraFOV() => MaxValue = 100;

    /// <inheritdoc />
    public override void OnSettingChange(string key, float value)
    {
        if (Engine.MainCamera is not { } cam)
        {
            if (!warnedNoCamera)
            {
                warnedNoCamera = true;
                Engine.Log.Warning(NO_MAIN_CAMERA_WARNING, this);
            }
            return;
        }
        warnedNoCamera = false;
        cam.FieldOfView = MinFOV + (1f - value) * (MaxFOV - MinFOV);
    }
}
