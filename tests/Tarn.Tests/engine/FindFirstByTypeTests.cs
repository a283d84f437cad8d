/*
 * Checks that Engine.FindFirst given a Type returns the same component as its generic form, and
 * null for a type the scene does not contain.
 */
namespace Tarn.Tests;

public sealed class FindFirstByTypeTests
{
    [Fact]
    public void A_lookup_by_run_time_type_finds_what_the_generic_one_finds()
    {
        var e = new Engine(1);
        e.CreateScene("s", s =>
        {
            var root = s.CreateObject("Root");
            // Hidden comes before B and carries the same scroller type, so a lookup that counted
            // inactive objects would return the wrong component.
            var hidden = s.CreateObject("Hidden", root);
            hidden.AddComponent<Simple3DScroller>();
            hidden.SetActive(false);
            s.CreateObject("A", root).AddComponent<Parallax3DScroller>();
            s.CreateObject("B", root).AddComponent<Simple3DScroller>();
        });
        Assert.Same(e.FindFirst<Simple3DScroller>(), e.FindFirst(typeof(Simple3DScroller)));
        Assert.Same(e.Find("Root/B")!.GetComponent<Simple3DScroller>(), e.FindFirst(typeof(Simple3DScroller)));
        Assert.Same(e.FindFirst<ScrollerBase>(), e.FindFirst(typeof(ScrollerBase)));
        Assert.Null(e.FindFirst(typeof(TurnAroundPoint3DScroller)));
    }
}
