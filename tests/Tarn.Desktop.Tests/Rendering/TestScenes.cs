namespace Tarn.Desktop.Tests;

/// <summary>Small scenes built in code for the renderer's tests.</summary>
internal static class TestScenes
{
    /// <summary>A camera at a pose (black background), tagged as the main camera.</summary>
    public static Camera AddCamera(Scene s, Vec3 position, Vec3 euler, bool orthographic)
    {
        var o = s.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5f;
        cam.FieldOfView = 60f;
        cam.BackgroundColor = Color.black;
        return cam;
    }

    /// <summary>A mesh object with its own shared material of a colour.</summary>
    public static MeshRenderer AddMesh(Scene s, string name, Vec3 position, Color color, MeshShape shape = MeshShape.Cube, SceneObject? parent = null)
    {
        var o = s.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = shape;
        r.SharedMaterial = new Material { Name = name, Color = color };
        return r;
    }

    /// <summary>An engine with one scene: a camera at (0, 0, −10) facing +z and whatever the caller adds.</summary>
    public static Engine Build(bool orthographic, Action<Scene> populate)
    {
        var engine = new Engine(randomSeed: 1);
        engine.CreateScene("test", s =>
        {
            AddCamera(s, new Vec3(0, 0, -10), Vec3.Zero, orthographic);
            populate(s);
        });
        return engine;
    }
}
