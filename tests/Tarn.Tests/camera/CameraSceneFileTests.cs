/*
 * Loads whole scenes from JSON text through SceneFileReader and checks the objects they build. One
 * test sends host messages to the EventsProxy component, which switch the registered behaviour and
 * the active scroller, then steps the engine and compares the camera's pose with hand-computed
 * values. Its phases depend on their order, because a smoothed value left by one phase can be the
 * starting point of the next. The other test reads component fields straight after loading and
 * steps once to check registration. Both enter the engine's scope first, since the static members
 * of CameraController act on the entered engine.
 */
namespace Tarn.Tests;

/// <summary>
/// A wallpaper scene read from its file, driven by the host app's wire texts: the scrolling mode and the
/// scroller type are switched on the settings handler, and the camera pose is checked frame by frame.
/// </summary>
public sealed class CameraSceneFileTests
{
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
    /// The key and the value go in unescaped, so neither may contain the separators ';' and
    /// '&amp;'.
    /// </summary>
    private static string SettingChange(string key, string value) =>
        $"tarn.settings;onSettingChange;PARAMETERS;key&{key}&value&{value}&";

    [Fact]
    public void Wire_texts_switch_the_scrolling_mode_and_the_scroller_and_the_camera_follows_frame_by_frame()
    {
        var engine = new Engine(1);
        using var _ = engine.Enter();
        var log = new MemoryLogSink();
        engine.Log.AddSink(log);
        var outbound = new List<string>();
        // The host class has to be registered before the first step, because the proxy sends its
        // listSettings request during that step; each text sent to the host lands in outbound.
        engine.HostBridge.RegisterClass(EventsProxy.HOST_CLASS_NAME,
            new HostClass(() => new object()).WithStatic(EventsProxy.HOST_RECEIVE_METHOD, outbound.Add));
        // Parsing only yields a definition; the objects come into being when CreateScene runs its
        // Populate callback.
        var definition = SceneFileReader.For(engine).Parse(SceneJson, "camera.scene.json");
        var scene = engine.CreateScene(definition.Name, definition.Populate);
        var proxy = scene.Find("EventsProxy")!.GetComponent<EventsProxy>()!;
        var camera = engine.MainCamera!;
        var pose = camera.Transform;

        // With no behaviour registered the scroll stays at its centre, 0.5, so the first frame
        // leaves the camera at its start position.
        engine.Step(0.02f);
        Assert.Equal(["tarn.settings;listSettings;STRING;"], outbound);
        Assert.Equal(new Vec3(0f, 0f, -10f), pose.Position);

        // Offset snaps to the page at its registration, then glides towards the first page (t = 0.2 a frame).
        engine.WallpaperHost.Offset = new Vec2(1f, 0.5f);
        // The page is at 1 when Offset registers, so its smoothed offset starts there and not at
        // 0.5. With offsetLerp 10 and dt 0.02 it then runs 0.8, 0.64, 0.512, and the pan is
        // (offset − 0.5) · 10: 3, 1.4, 0.12.
        proxy.Receive(SettingChange("Camera.ScrollingType", "Offset"));
        Assert.IsType<Offset>(Assert.Single(CameraController.Behaviours));
        engine.WallpaperHost.Offset = new Vec2(0f, 0.5f);
        foreach (float x in new[] { 3f, 1.4f, 0.12f })
        {
            engine.Step(0.02f);
            VecAssert.Near(new Vec3(x, 0f, -10f), pose.Position, 1e-4f, "orthographic pan");
        }

        // The simple 3D scroller: perspective, back to the start pose, then shift and heading follow x.
        proxy.Receive(SettingChange("Camera.ScrollerType", "3D.Simple"));
        // Checked without a step in between: the switch itself changes the projection and resets
        // pose and scroll.
        Assert.False(camera.Orthographic);
        Assert.Equal(new Vec3(0f, 0f, -10f), pose.Position);
        Assert.Equal(new Vec3(0.5f), CameraController.Scrolling);
        // The reset centres Scrolling but leaves Offset's own smoothed value at 0.512, so the
        // glide goes on from there: 0.512 · 0.8 = 0.4096, then 0.32768.
        foreach (float x in new[] { 0.4096f, 0.32768f })
        {
            engine.Step(0.02f);
            VecAssert.Near(new Vec3(-2f + 4f * x, 0f, -10f), pose.Position, 1e-4f, "shift");
            // The heading runs from −10° to 10° and is negative here, while the transform reports
            // angles from 0 to 360. For x = 0.4096 it is −1.808°, read back as 358.192°.
            Assert.Equal(Rotations.Wrap360(-10f + 20f * x), pose.EulerAngles.Y, 2);
        }

        // The gyroscope replaces Offset; gravity straight down pulls y towards 0.
        engine.Input.Gyroscope.Gravity = new Vec3(0f, -1f, 0f);
        proxy.Receive(SettingChange("Camera.ScrollingType", "Gyroscope"));
        Assert.IsType<Gyro>(Assert.Single(CameraController.Behaviours));
        // Scrolling starts at the centre again: y goes 0.5, 0.4, 0.32 as a fifth of the way to 0
        // is covered in each frame, and x stays at 0.5, which puts the shift on x at 0. The shift
        // on y is then −0.2 and −0.36.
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
        // The same y values come again because the gyroscope's pull starts from the Scrolling that
        // the reset centred, unlike Offset, which keeps a smoothed value of its own. Over the
        // extent of 4 they give −0.4 and −0.72.
        foreach (float y in new[] { 0.4f, 0.32f })
        {
            engine.Step(0.02f);
            VecAssert.Near(new Vec3(0f, (y - 0.5f) * 4f, -10f), pose.Position, 1e-4f, "pan on y");
        }
        // Failures that the engine logs instead of throwing would not stop the test by themselves,
        // so the log is checked at the end.
        Assert.Empty(log.OfLevel(LogLevel.Exception));
        Assert.Empty(log.OfLevel(LogLevel.Warning));
    }

    [Fact]
    public void Every_camera_component_takes_its_fields_from_a_scene_file()
    {
        // References may point forwards: the controller names a component on Scrollers, which is
        // declared after it. OrthographicCameraParameters is the one behaviour here with
        // autoRegister off, which matters for the count below.
        const string json = """
            {
              "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
                { "name": "Portrait", "position": [0, 1, -10] },
                { "name": "Landscape", "position": [2, 0, -10] },
                { "name": "Target" },
                { "name": "Layer" , "position": [1, 2, 3] },
                { "name": "Camera Controller", "components": [
                    { "type": "CameraController", "defaultScroller": "@Scrollers#Parallax2DScroller" },
                    { "type": "Scrolling", "momentumLerp": 3, "changeY": true },
                    { "type": "OffsetMomentum", "offsetMomentumPower": 2 },
                    { "type": "Accelerometer", "scrollingLerp": 7 },
                    { "type": "GyroMomentum", "Power": 0.3, "YStartPoint": 0.6 },
                    { "type": "AutomaticMovement", "speed": [0.1, 0], "changeDirection": true },
                    { "type": "Limits", "limitX": true, "xMin": 0.1, "xMax": 0.9 },
                    { "type": "Loop", "loopY": false },
                    { "type": "OrthographicCameraParameters", "autoRegister": false,
                      "portraitStartPosition": "@Portrait", "landscapeStartPosition": "@Landscape", "portraitCameraSize": 8 } ] },
                { "name": "Scrollers", "components": [
                    { "type": "Parallax2DScroller", "baseScale": 2, "layers": [ { "transform": "@Layer", "scale": 0.5 } ] },
                    { "type": "Parallax3DScroller", "lookAt": "@Target", "rotateX": [-30, 30] },
                    { "type": "TurnAroundPoint3DScroller", "lookAt": "@Target", "turnAround": "@Target" } ] },
                { "name": "Settings", "components": [
                    { "type": "CameraBehaviourSetting", "SettingKey": "Camera.Loop", "behaviour": "@Camera Controller#Loop" },
                    { "type": "AutomaticMovementSpeedSetting", "SettingKey": "Camera.Speed", "MAX": 10 },
                    { "type": "GyroscopeMomentumYBasePositionSetting", "SettingKey": "Camera.TiltBase" },
                    { "type": "CameraFOV", "SettingKey": "Camera.FOV", "MinFOV": 20 },
                    { "type": "ScrollingSensitivitySetting" },
                    { "type": "AutomaticMovementSpeedRationSetting" },
                    { "type": "AutomaticMovementChangeDirectionSetting" } ] }
              ]
            }
            """;
        var engine = new Engine(1);
        using var _ = engine.Enter();
        var definition = SceneFileReader.For(engine).Parse(json, "all.scene.json");
        var scene = engine.CreateScene(definition.Name, definition.Populate);
        var controller = scene.Find("Camera Controller")!;
        var scrollers = scene.Find("Scrollers")!;

        // Same, not Equal: the reference must resolve to the very component in the scene.
        Assert.Same(scrollers.GetComponent<Parallax2DScroller>(), controller.GetComponent<CameraController>()!.defaultScroller);
        Assert.Equal(3f, controller.GetComponent<Scrolling>()!.momentumLerp);
        Assert.True(controller.GetComponent<Scrolling>()!.changeY);
        Assert.Equal(2f, controller.GetComponent<OffsetMomentum>()!.offsetMomentumPower);
        Assert.Equal(7f, controller.GetComponent<Accelerometer>()!.scrollingLerp);
        Assert.Equal(0.6f, controller.GetComponent<GyroMomentum>()!.YStartPoint);
        Assert.Equal(new Vec2(0.1f, 0f), controller.GetComponent<AutomaticMovement>()!.speed);
        Assert.Equal(0.9f, controller.GetComponent<Limits>()!.xMax);
        Assert.False(controller.GetComponent<Loop>()!.loopY);
        var ortho = controller.GetComponent<OrthographicCameraParameters>()!;
        Assert.Same(scene.Find("Landscape")!.Transform, ortho.landscapeStartPosition);
        Assert.Equal(8f, ortho.portraitCameraSize);

        var parallax = scrollers.GetComponent<Parallax2DScroller>()!;
        var layer = Assert.Single(parallax.layers);
        Assert.Same(scene.Find("Layer"), layer.transform);
        // The JSON gives no basePosition; it is taken from the Layer object's own position, and is
        // already set before any frame runs.
        Assert.Equal(new Vec3(1f, 2f, 3f), layer.basePosition);
        Assert.Equal(new Vec2(-30f, 30f), scrollers.GetComponent<Parallax3DScroller>()!.rotateX);
        Assert.Same(scene.Find("Target"), scrollers.GetComponent<TurnAroundPoint3DScroller>()!.turnAround);

        var settings = scene.Find("Settings")!;
        Assert.Same(controller.GetComponent<Loop>(), settings.GetComponent<CameraBehaviourSetting>()!.behaviour);
        Assert.Equal(10f, settings.GetComponent<AutomaticMovementSpeedSetting>()!.MAX);
        Assert.Equal(20f, settings.GetComponent<CameraFOV>()!.MinFOV);
        // The scene leaves this key out, so the component's default must survive loading; the next
        // line checks a key that the scene does set.
        Assert.Equal("Camera.ScrollingSensitivity", settings.GetComponent<ScrollingSensitivitySetting>()!.SettingKey);
        Assert.Equal("Camera.TiltBase", settings.GetComponent<GyroscopeMomentumYBasePositionSetting>()!.SettingKey);

        // Started, the scene registers its behaviours in scene order and takes the scroller's radius.
        engine.Step(0.02f);
        // Seven are Scrolling, OffsetMomentum, Accelerometer, GyroMomentum, AutomaticMovement,
        // Limits and Loop. A behaviour added to the scene with autoRegister on changes this
        // number.
        Assert.Equal(7, CameraController.Behaviours.Count);
        // R is the distance from the camera's start, (0, 0, −10), to the lookAt target at the
        // origin.
        Assert.Equal(10f, scrollers.GetComponent<Parallax3DScroller>()!.R, 4);
    }
}
