/*
 * Fill hands the engine two named scenes, each as a callback that populates the Scene it is given.
 * MainScene sets up the sky, camera, title and particles itself and makes its four shapes through
 * Mesh. The class holds no state, so calling Fill again just registers the same pair afresh.
 */
namespace Tarn.Desktop;

/// <summary>The demo's two scenes built in code: a loader at index 0 and the main scene with a camera and meshes.</summary>
internal static class BuiltInDemo
{
    public static void Fill(Engine engine)
    {
        // Clearing first puts the loader at index 0 and "main" at index 1 even if the list already
        // held scenes.
        engine.SceneList.Clear();
        engine.SceneList.Add("loader", s => s.CreateObject("Loader").AddComponent<MainTarnSceneLoader>());
        engine.SceneList.Add("main", MainScene);
    }

    private static void MainScene(Scene s)
    {
        var sky = new Material { Name = "Sky" };
        // Colours are keyed by string, so a mistyped name still compiles.
        sky.SetColor("_TopColor", new Color(0.25f, 0.45f, 0.8f));
        sky.SetColor("_BottomColor", new Color(0.95f, 0.75f, 0.55f));
        s.SkyMaterial = sky;
        var cam = s.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LocalPosition = new Vec3(0, 1, -10);
        cam.AddComponent<Camera>().FieldOfView = 50;
        // At y = -1.5 the plane lies below the centres of the other three shapes, which are all at
        // y = 0.
        Mesh(s, "Lake", MeshShape.Plane, new Vec3(0, -1.5f, 5), new Color(0.15f, 0.35f, 0.5f), Vec3.One * 2);
        Mesh(s, "Red", MeshShape.Cube, new Vec3(2.5f, 0, 0), Color.red, Vec3.One);
        Mesh(s, "Green", MeshShape.Sphere, new Vec3(-2.5f, 0, 0), new Color(0.2f, 0.8f, 0.3f), Vec3.One * 1.5f);
        Mesh(s, "Gold", MeshShape.Cylinder, new Vec3(0, 0, 2), new Color(0.9f, 0.7f, 0.2f), Vec3.One * 0.8f);
        var label = s.CreateObject("Title");
        label.Transform.LocalPosition = new Vec3(0, 3, 0);
        var text = label.AddComponent<TextLabel>();
        text.Text = "Tarn · Lac";
        text.FontSize = 1f;
        var sparks = s.CreateObject("Sparks");
        sparks.Transform.LocalPosition = new Vec3(0, -1, 2);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(1f, 0.9f, 0.6f, 0.9f);
        ps.EmissionRateOverTime = 30;
        ps.StartSize = 0.2f;
    }

    private static void Mesh(Scene s, string name, MeshShape shape, Vec3 position, Color color, Vec3 scale)
    {
        var o = s.CreateObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = shape;
        // Each call makes its own material, so recolouring one shape's material leaves the others
        // unchanged.
        r.SharedMaterial = new Material { Name = name, Color = color };
    }
}
