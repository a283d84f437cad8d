/*
 * Checks how components and objects are found from a root, from a parent chain and across the
 * engine, and how inactive objects affect the result. Build makes the common scene, whose cameras
 * are placed so that a wrong order or an unskipped object changes the answer. The last test makes
 * its own scene to compare lookup by Type with the generic form.
 */
namespace Tarn.Tests;

public sealed class LookupTests
{
    private static (Engine, Scene) Build()
    {
        var e = new Engine(1);
        var scene = e.CreateScene("s", s =>
        {
            var root = s.CreateObject("Root");
            var a = s.CreateObject("A", root);
            // Sits between A and B, so its camera would show up in the middle of the results if
            // inactive objects were not skipped.
            var hidden = s.CreateObject("Hidden", root);
            hidden.AddComponent<Camera>();
            hidden.SetActive(false);
            s.CreateObject("A1", a).AddComponent<Camera>();
            s.CreateObject("B", root).AddComponent<Camera>();
            var cam = s.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
        });
        return (e, scene);
    }

    [Fact]
    public void Lookups_walk_depth_first_and_skip_inactive_objects()
    {
        var (e, scene) = Build();
        var root = scene.Find("Root")!;
        // A1 is deeper than B but comes first, because A's subtree is finished before its siblings
        // are visited.
        Assert.Same(scene.Find("Root/A/A1")!.GetComponent<Camera>(), root.GetComponentInChildren<Camera>());
        var all = new List<Camera>();
        root.GetComponentsInChildren(all);
        Assert.Equal(["A1", "B"], all.Select(c => c.Name));
        all.Clear();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(["A1", "Hidden", "B"], all.Select(c => c.Name));
        Assert.Same(root.GetComponentInChildren<Camera>(), e.FindFirst<Camera>());
        Assert.Null(scene.Find("Root/A")!.GetComponent<Camera>());
        // The search upwards begins at the object itself, so A1 finds its own camera.
        Assert.Same(scene.Find("Root/A/A1")!.GetComponent<Camera>(), scene.Find("Root/A/A1")!.GetComponentInParent<Camera>());
        // Neither A nor Root has a camera, and the one on the child A1 must not count.
        Assert.Null(scene.Find("Root/A")!.GetComponentInParent<Camera>());
        Assert.Equal("Main Camera", e.MainCamera!.Name);
        Assert.Same(scene.Find("Root/B"), e.FindObjectByName("B"));
        Assert.Null(e.FindObjectByName("Hidden"));
    }

    [Fact]
    public void Main_camera_is_none_when_its_object_is_inactive()
    {
        var (e, scene) = Build();
        scene.Find("Main Camera")!.SetActive(false);
        // The other active cameras do not step in, as they lack the main camera tag.
        Assert.Null(e.MainCamera);
    }

    [Fact]
    public void A_lookup_by_run_time_type_finds_what_the_generic_one_finds()
    {
        var e = new Engine(1);
        e.CreateScene("s", s =>
        {
            var root = s.CreateObject("Root");
            var hidden = s.CreateObject("Hidden", root);
            hidden.AddComponent<Simple3DScroller>();
            hidden.SetActive(false);
            s.CreateObject("A", root).AddComponent<Parallax3DScroller>();
            s.CreateObject("B", root).AddComponent<Simple3DScroller>();
        });
        // The lookup by a run-time type is what this test is about, so the generic overload is not wanted here.
#pragma warning disable CA2263
        Assert.Same(e.FindFirst<Simple3DScroller>(), e.FindFirst(typeof(Simple3DScroller)));
        Assert.Same(e.Find("Root/B")!.GetComponent<Simple3DScroller>(), e.FindFirst(typeof(Simple3DScroller)));
        Assert.Same(e.FindFirst<ScrollerBase>(), e.FindFirst(typeof(ScrollerBase)));
        Assert.Null(e.FindFirst(typeof(TurnAroundPoint3DScroller)));
#pragma warning restore CA2263
    }
}
