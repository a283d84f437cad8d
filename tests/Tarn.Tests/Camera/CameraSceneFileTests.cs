/*
 * Loads a small scene from JSON text, then drives it through the same text messages that a host
 * app would send, and compares the camera pose with hand-computed values. The messages enter
 * through the EventsProxy and reach the settings components, which swap the registered scrolling
 * behaviour or the active scroller. A behaviour then writes a scroll value between 0 and 1 on the
 * static CameraController, and the scroller turns that into a camera position and rotation.
 * Because that state is static, it is reset before the engine is built and the class joins the
 * StaticHubs collection. The stages build on one another, so their order matters.
 */
namespace Tarn.Tests.CameraControl;

/// <summary>
/// A wallpaper scene read from its file, driven by the host app's wire texts: the scrolling mode and the
/// scroller type are switched on the settings handler, and the camera pose is checked frame by frame.
/// </summary>
[Collection("StaticHubs")]
public sealed class CameraSceneFileTests
{
    /// <summary>
    /// Strings that start with @ refer to other objects by name or path, and #OrtographicScroller
    /// picks a component on the object found. Offset and Gyro have autoRegister off, so neither
    /// drives the camera until a setting change selects it. The expected numbers further down come
    /// from scrollSize, the minimum and maximum poses and offsetLerp, so a change here means
    /// working them out again.
    /// </summary>
    private const string SceneJson = """
        {
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
              "components": [ { "type": "Camera", "Orthographic": true, "OrthographicSize": 5 } ] },
            { "name": "EventsProxy", "components": [ { "type": "EventsProxy" } ] },
            { "name": "Settings", "components": [
                { "type": "Settings" },
                { "type": "ScrollTypeSetting" },
                { "type": "ScrollerTypeSetting" } ] },
            { "name": "Camera Controller", "components": [
                { "type": "CameraController", "defaultScroller": "@Scrollers/Pan#OrtographicScroller" },
                { "type": "Offset", "autoRegister": false, "offsetLerp": 10 },
                { "type": "Gyro", "autoRegister": false } ] },
            { "name": "LeftBottom", "position": [-20, -20, 0] },
            { "name": "RightTop", "position": [20, 20, 0] },
            { "name": "Scrollers", "children": [
                { "name": "Pan", "components": [ {
                    "type": "OrtographicScroller", "scrollingArea": "SIZE", "scrollSize": [10, 4],
                    "leftBottomCorner": "@LeftBottom", "rightTopCorner": "@RightTop" } ] },
                { "name": "Simple", "components": [ {
                    "type": "Simple3DScroller", "minPosition": [-2, -1], "maxPosition": [2, 1],
                    "minRotation": [-10, 0], "maxRotation": [10, 0] } ] }
              ] }
          ]
        }
        """;

    /// <summary>
    /// Builds the text of one setting change: target, method and argument kind separated by
    /// semicolons, then key and value as pairs that each end in an ampersand. Both arguments go in
    /// unescaped.
    /// </summary>
    private static string SettingChange(string key, string value) =>
        $"tarn.settings;onSettingChange;PARAMETERS;key&{key}&value&{value}&";

    [Fact]
    public void Wire_texts_switch_the_scrolling_mode_and_the_scroller_and_the_camera_follows_frame_by_frame()
    {
        // The three resets come before the engine is created, since static state left by an
        // earlier test would otherwise mix with this scene's registrations.
        CameraController.ResetStatics();
        Settings.Reset();
        EventsProxy.Reset();
        var engine = new Engine(1);
        var log = new MemoryLogSink();
        engine.Log.AddSink(log);
        var outbound = new List<string>();
        // The fake host class must be registered before the first step, because the scene sends
        // its listSettings request by then and the list has to catch it.
        engine.HostBridge.RegisterClass(EventsProxy.HOST_CLASS_NAME,
            new HostClass(() => new object()).WithStatic(EventsProxy.HOST_RECEIVE_METHOD, outbound.Add));
        var definition = SceneFileReader.For(engine).Parse(SceneJson, "camera.scene.json");
        var scene = engine.CreateScene(definition.Name, definition.Populate);
        var proxy = scene.Find("EventsProxy")!.GetComponent<EventsProxy>()!;
        var camera = engine.MainCamera!;
        var pose = camera.Transform;

        engine.Step(0.02f);
        Assert.Equal(["tarn.settings;listSettings;STRING;"], outbound);
        Assert.Equal(new Vec3(0f, 0f, -10f), pose.Position);

        // Offset snaps to the page at its registration, then glides towards the first page (t = 0.2 a frame).
        engine.WallpaperHost.Offset = new Vec2(1f, 0.5f);
        // Receive acts at once: the behaviour list is checked with no step in between.
        proxy.Receive(SettingChange("Camera.ScrollingType", "Offset"));
        Assert.IsType<Offset>(Assert.Single(CameraController.Behaviours));
        engine.WallpaperHost.Offset = new Vec2(0f, 0.5f);
        // The eased value goes 1, 0.8, 0.64, 0.512, and the pan puts x at (value - 0.5) * 10,
        // which gives 3, 1.4 and 0.12.
        foreach (float x in new[] { 3f, 1.4f, 0.12f })
        {
            engine.Step(0.02f);
            VecAssert.Near(new Vec3(x, 0f, -10f), pose.Position, 1e-4f, "orthographic pan");
        }

        // The simple 3D scroller: perspective, back to the start pose, then shift and heading follow x.
        proxy.Receive(SettingChange("Camera.ScrollerType", "3D.Simple"));
        Assert.False(camera.Orthographic);
        Assert.Equal(new Vec3(0f, 0f, -10f), pose.Position);
        Assert.Equal(new Vec3(0.5f), CameraController.Scrolling);
        // Scrolling was just recentred to 0.5, yet Offset goes on from its own eased value: 0.512
        // * 0.8 = 0.4096, then 0.32768. The heading for 0.4096 is -1.808 degrees, hence the wrap
        // to 0..360 before comparing.
        foreach (float x in new[] { 0.4096f, 0.32768f })
        {
            engine.Step(0.02f);
            VecAssert.Near(new Vec3(-2f + 4f * x, 0f, -10f), pose.Position, 1e-4f, "shift");
            Assert.Equal(Rotations.Wrap360(-10f + 20f * x), pose.EulerAngles.Y, 2);
        }

        // The gyroscope replaces Offset; gravity straight down pulls y towards 0.
        engine.Input.Gyroscope.Gravity = new Vec3(0f, -1f, 0f);
        proxy.Receive(SettingChange("Camera.ScrollingType", "Gyroscope"));
        Assert.IsType<Gyro>(Assert.Single(CameraController.Behaviours));
        // From the centre, y eases by a fifth a frame towards 0: 0.5, 0.4, 0.32. With x at 0.5,
        // both the shift and the heading along x come out as 0.
        foreach (float y in new[] { 0.4f, 0.32f })
        {
            engine.Step(0.02f);
            VecAssert.Near(new Vec3(0f, -1f + 2f * y, -10f), pose.Position, 1e-4f, "gyro shift");
            VecAssert.Near(Vec3.UnitZ, pose.Forward, 1e-4f, "heading back at the start's");
        }

        // Back to the flat pan: orthographic again, recentred, and the gyroscope keeps pulling y.
        proxy.Receive(SettingChange("Camera.ScrollerType", "2D"));
        Assert.True(camera.Orthographic);
        Assert.Equal(new Vec3(0f, 0f, -10f), pose.Position);
        // The same 0.4 and 0.32 appear again because the gyroscope eases from the recentred scroll
        // value; carrying on from its last 0.32 would have given 0.256.
        foreach (float y in new[] { 0.4f, 0.32f })
        {
            engine.Step(0.02f);
            VecAssert.Near(new Vec3(0f, (y - 0.5f) * 4f, -10f), pose.Position, 1e-4f, "pan on y");
        }
        Assert.Empty(log.OfLevel(LogLevel.Exception));
        Assert.Empty(log.OfLevel(LogLevel.Warning));
    }
}
