namespace Tarn;

/// <summary>
/// Zooms the main camera from a 0 to `MaxValue` slider: 0 gives `MaxFOV` (the widest view), the full scale `MinFOV`
/// (the closest).
/// </summary>
[SettingTargets(typeof(Camera))]
public class CameraFOV : NormalizedFloatSettingController
{
    /// <summary>Text of the warning written when a value arrives and the scene has no main camera (once until there is one again).</summary>
    public const string NO_MAIN_CAMERA_WARNING = "CameraFOV: the scene has no main camera; the field of view is not set.";

    /// <summary>The field of view in degrees at the top of the slider.</summary>
    public float MinFOV = 10f;

    /// <summary>The field of view in degrees at the bottom of the slider.</summary>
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
