namespace Tarn.Desktop;

/// <summary>
/// The launcher's home-screen pages: how many there are, which one is shown, and the horizontal wallpaper offset
/// (page / (count − 1), 0.5 with one page) that glides to a new page as a launcher scrolls.
/// </summary>
public sealed class HomeScreen
{
    /// <summary>The most pages a launcher offers here.</summary>
    public const int MaxPages = 20;

    /// <summary>Spring stiffness: a page change is 98% done after 0.3 s and settled within 0.5 s.</summary>
    public const float Stiffness = 20f;

    private CriticalSpring offset;
    private int pageCount;
    private float targetPage;

    /// <summary>Starts with the given page count on the given page (the middle page when none is given), at rest.</summary>
    public HomeScreen(int pageCount = 5, int page = -1)
    {
        this.pageCount = Math.Clamp(pageCount, 1, MaxPages);
        targetPage = page < 0 ? (this.pageCount - 1) / 2 : Math.Clamp(page, 0, this.pageCount - 1);
        offset.Reset(TargetOffset);
    }

    /// <summary>The number of pages, 1 to <see cref="MaxPages"/>; fewer pages keep the current page in range.</summary>
    public int PageCount
    {
        get => pageCount;
        set
        {
            pageCount = Math.Clamp(value, 1, MaxPages);
            targetPage = Math.Clamp(targetPage, 0, pageCount - 1);
        }
    }

    /// <summary>The page the launcher shows or is scrolling to (the nearest one during a drag).</summary>
    public int Page => (int)MathF.Round(targetPage);

    /// <summary>The target position in pages; fractional while the page strip is dragged.</summary>
    public float TargetPage => targetPage;

    /// <summary>Whether the page strip is being dragged.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>The wallpaper offset x the current target gives, 0..1.</summary>
    public float TargetOffset => pageCount == 1 ? 0.5f : targetPage / (pageCount - 1);

    /// <summary>The wallpaper offset x of this frame, 0..1.</summary>
    public float Offset => offset.Value;

    /// <summary>Scrolls to a page (clamped to the pages there are); the offset glides there.</summary>
    public void SwipeTo(int page)
    {
        IsDragging = false;
        targetPage = Math.Clamp(page, 0, pageCount - 1);
    }

    /// <summary>Shows a page (clamped) at once, with no glide: a launcher that opens on that page.</summary>
    public void JumpTo(int page)
    {
        SwipeTo(page);
        offset.Reset(TargetOffset);
    }

    /// <summary>Scrolls one page right of the target page (the right arrow key).</summary>
    public void Next() => SwipeTo(Page + 1);

    /// <summary>Scrolls one page left of the target page (the left arrow key).</summary>
    public void Previous() => SwipeTo(Page - 1);

    /// <summary>Starts a drag on the page strip.</summary>
    public void BeginDrag() => IsDragging = true;

    /// <summary>Follows the finger on the page strip: a fractional page, clamped to the first and last page.</summary>
    public void DragTo(float page)
    {
        IsDragging = true;
        if (float.IsFinite(page)) targetPage = Math.Clamp(page, 0f, pageCount - 1);
    }

    /// <summary>Ends a drag; the launcher settles on the nearest page.</summary>
    public void EndDrag() => SwipeTo(Page);

    /// <summary>Advances the glide by dt seconds.</summary>
    public void Update(float dt) => offset.Step(TargetOffset, Stiffness, dt);
}
