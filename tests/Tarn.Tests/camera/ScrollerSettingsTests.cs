/*
 * Drives the settings components that choose the camera's scroller and its field of view, by
 * calling OnSettingChange directly with the text a setting would carry. Build supplies an
 * orthographic scene for the scroller tests, which enter the rig's engine before they touch
 * CameraController's class-level state. Refused values show up as entries in rig.Exceptions, not
 * as throws, so tests check that list beside the unchanged state.
 */
namespace Tarn.Tests;

public sealed class ScrollerSettingsTests
{
    private static readonly Vec3 Start = new(0f, 0f, -10f);

    /// <summary>
    /// Returns a rig already stepped once. The flags leave out the 3D scroller, or the controller's
    /// default so that no scroller is active. The pan scroller is in the scene either way.
    /// </summary>
    private static (CameraRig Rig, ScrollerTypeSetting Setting) Build(bool withSimple = true, bool withDefault = true)
    {
        ScrollerTypeSetting? setting = null;
        var rig = new CameraRig(r =>
        {
            r.Cam.Orthographic = true;
            var lb = r.Marker("LeftBottom", new Vec3(-20f, -20f, 0f));
            var rt = r.Marker("RightTop", new Vec3(20f, 20f, 0f));
            var pan = r.Add<OrtographicScroller>("Pan", p =>
            {
                p.leftBottomCorner = lb;
                p.rightTopCorner = rt;
                p.scrollingArea = OrtographicScroller.EScrollingArea.SIZE;
                p.scrollSize = new Vec2(10f, 0f);
            });
            if (withDefault) r.Controller.defaultScroller = pan;
            if (withSimple) r.Add<Simple3DScroller>("Simple", s => s.maxPosition = new Vec2(4f, 0f));
            setting = r.Add<ScrollerTypeSetting>("ScrollerType");
        }, cameraPosition: Start);
        rig.Step();
        return (rig, setting!);
    }

    [Fact]
    public void The_scroller_setting_has_its_default_key()
    {
        Assert.Equal("Camera.ScrollerType", new ScrollerTypeSetting().SettingKey);
        Assert.Equal("", new CameraFOV().SettingKey);
    }

    /// <summary>
    /// Both values resolve to the class already in use, so no reset may happen: the scroll stays at
    /// 1 and the camera stays panned.
    /// </summary>
    [Theory]
    [InlineData("2D")]
    [InlineData("2D&3D.Simple&")]
    public void Naming_the_active_scroller_class_does_nothing(string value)
    {
        var (rig, setting) = Build();
        using var _ = rig.Enter();
        CameraController.Scrolling = new Vec3(1f, 0.5f, 0.5f);
        rig.Step();
        Vec3 panned = rig.Cam.Transform.Position;
        setting.OnSettingChange(setting.SettingKey, value);
        Assert.Equal(new Vec3(1f, 0.5f, 0.5f), CameraController.Scrolling);
        Assert.Equal(panned, rig.Cam.Transform.Position);
        Assert.True(rig.Cam.Orthographic);
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void Another_class_becomes_active_turns_the_camera_perspective_and_resets()
    {
        var (rig, setting) = Build();
        using var _ = rig.Enter();
        CameraController.Scrolling = new Vec3(1f, 0.5f, 0.5f);
        rig.Step();
        Assert.NotEqual(Start, rig.Cam.Transform.Position);
        setting.OnSettingChange(setting.SettingKey, "3D.Simple");
        Assert.IsType<Simple3DScroller>(CameraController.Scroller);
        Assert.False(rig.Cam.Orthographic);
        // No step runs between the change and these reads, so the change itself must have put the
        // scroll back to 0.5 and the camera back to its start.
        Assert.Equal(new Vec3(0.5f), CameraController.Scrolling);
        Assert.Equal(Start, rig.Cam.Transform.Position);

        setting.OnSettingChange(setting.SettingKey, "2D");
        Assert.IsType<OrtographicScroller>(CameraController.Scroller);
        Assert.True(rig.Cam.Orthographic);
    }

    [Theory]
    [InlineData("3D")]
    [InlineData("")]
    [InlineData("Default")]
    public void An_unknown_scroller_name_changes_nothing(string value)
    {
        var (rig, setting) = Build();
        using var _ = rig.Enter();
        var before = CameraController.Scroller;
        setting.OnSettingChange(setting.SettingKey, value);
        Assert.Same(before, CameraController.Scroller);
        Assert.Contains("not a scroller type", Assert.Single(rig.Exceptions).Message);
    }

    [Fact]
    public void Without_any_scroller_the_change_is_refused()
    {
        // The pan scroller exists in the scene but is not assigned, so there is no active scroller
        // to switch from; the request is logged as one exception and the camera stays
        // orthographic.
        var (rig, setting) = Build(withDefault: false);
        using var _ = rig.Enter();
        setting.OnSettingChange(setting.SettingKey, "3D.Simple");
        Assert.Null(CameraController.Scroller);
        Assert.True(rig.Cam.Orthographic);
        Assert.Single(rig.Exceptions);
    }

    [Fact]
    public void A_class_the_scene_lacks_clears_the_scroller_and_the_default_returns_without_a_reset()
    {
        var (rig, setting) = Build(withSimple: false);
        using var _ = rig.Enter();
        // Set explicitly, so that there is a chosen scroller to clear. The requested name is a
        // known one, but the scene has no such component; reading Scroller afterwards falls back
        // to the default. The scroll staying at 0.9 shows that no reset ran.
        CameraController.Scroller = rig.Scene.Find("Pan")!.GetComponent<OrtographicScroller>();
        CameraController.Scrolling = new Vec3(0.9f);
        setting.OnSettingChange(setting.SettingKey, "3D.RotateAroundPoint");
        Assert.Single(rig.Exceptions);
        Assert.Equal(new Vec3(0.9f), CameraController.Scrolling);
        Assert.IsType<OrtographicScroller>(CameraController.Scroller);
    }

    /// <summary>
    /// The result is max + (min − max) · value / 100, with the value held to 0–100. So "50" gives
    /// 50 − 40 · 0.5 = 30, "150" counts as 100 and gives 10, and "25" with swapped limits gives 20
    /// + 40 · 0.25 = 30.
    /// </summary>
    [Theory]
    [InlineData("0", 10f, 50f, 50f)]
    [InlineData("50", 10f, 50f, 30f)]
    [InlineData("100", 10f, 50f, 10f)]
    [InlineData("150", 10f, 50f, 10f)]
    [InlineData("-20", 10f, 50f, 50f)]
    [InlineData("25", 60f, 20f, 30f)] // MinFOV above MaxFOV: the formula still holds
    public void The_field_of_view_runs_backwards_over_the_value(string text, float min, float max, float fov)
    {
        var rig = new CameraRig(r => r.Add<CameraFOV>("Fov", f => { f.SettingKey = "Camera.FOV"; f.MinFOV = min; f.MaxFOV = max; }));
        rig.Scene.Find("Fov")!.GetComponent<CameraFOV>()!.OnSettingChange("Camera.FOV", text);
        Assert.Equal(fov, rig.Cam.FieldOfView, 4);
    }

    [Fact]
    public void The_field_of_view_without_a_main_camera_is_skipped_with_one_warning_until_a_camera_came_and_went()
    {
        var rig = new CameraRig(r => r.Add<CameraFOV>("Fov"), withCamera: false);
        var fov = rig.Scene.Find("Fov")!.GetComponent<CameraFOV>()!;
        int Warnings() => rig.Warnings.Count(w => w.Message == CameraFOV.NO_MAIN_CAMERA_WARNING);
        // Three changes without a camera give one warning, since the component remembers having
        // warned.
        foreach (var text in new[] { "50", "60", "70" }) fov.OnSettingChange("", text);
        Assert.Equal(1, Warnings());
        Assert.Empty(rig.Exceptions);

        var cameraObject = rig.Scene.CreateObject("Late Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        fov.OnSettingChange("", "50");
        Assert.Equal(30f, camera.FieldOfView, 4);
        // Destruction waits for the end of the frame, hence FinishFrame before the next change.
        // Finding the late camera re-armed the warning, so the two changes after its loss add one
        // more, making 2.
        rig.Engine.Destroy(cameraObject);
        rig.Engine.FinishFrame();
        fov.OnSettingChange("", "50");
        fov.OnSettingChange("", "50");
        Assert.Equal(2, Warnings());
    }
}
