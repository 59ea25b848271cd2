using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Turns a horizontal scroll view into a pager: after a drag it glides to the nearest page and tells its menu
/// ("OnDragPageChange" with the page index) when the page changed.
/// </summary>
[LuaCallable]
public class UIDragPage : Component, IBeginDragHandler, IEndDragHandler
{
    public const string PageChangeFunction = "OnDragPageChange";

    /// <summary>The scroll view on the same object.</summary>
    [NonSerialized]
    public ScrollView? rect;

    /// <summary>Normalised horizontal position of each page.</summary>
    [NonSerialized]
    public List<float> pages = new();

    /// <summary>Speed of the glide towards the target position.</summary>
    public float smooting = 4f;

    public int totalPage = 1;

    /// <summary>Divisor of <see cref="totalPage"/> in the count and spacing of the positions.</summary>
    public float percent = 1f;

    /// <summary>The menu told about page changes.</summary>
    public MenuBase? menuBase;

    /// <summary>Normalised horizontal position the view glides to.</summary>
    public float targethorizontal;

    [NonSerialized]
    public int pageIndex;

    [NonSerialized]
    public bool isDrag;

    protected override void Start()
    {
        rect = GetComponent<ScrollView>();
        pages.Clear();
        pages.Add(0f);
        var n = (int)(totalPage / percent);
        for (var i = 2; i <= n; i++) pages.Add((i - 1) / (n - 1f / percent));
    }

    protected override void Update()
    {
        if (isDrag || rect is null) return;
        var t = Mathf.Clamp01(Time.deltaTime * smooting);
        var current = rect.horizontalNormalizedPosition;
        rect.horizontalNormalizedPosition = current + (targethorizontal - current) * t;
    }

    /// <summary>Sets the page count; only effective before the first frame, when the positions are built.</summary>
    public void SetTotalPage(int cnt) => totalPage = cnt;

    /// <summary>Glides to page <paramref name="page"/> without a notification and without changing <see cref="pageIndex"/>.</summary>
    public void SetPageIndex(int page)
    {
        if (page < 0 || page >= pages.Count)
        {
            Log.Error("UIDragPage on " + name + ": no page " + page + " (pages: " + pages.Count + ")");
            return;
        }
        targethorizontal = pages[page];
    }

    public void OnBeginDrag(PointerEventData eventData) => isDrag = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        if (pages.Count == 0) return;
        var position = rect?.horizontalNormalizedPosition ?? 0f;
        var index = 0;
        var nearest = MathF.Abs(pages[0] - position);
        for (var i = 1; i < pages.Count; i++)
        {
            var distance = MathF.Abs(pages[i] - position);
            if (distance < nearest)
            {
                index = i;
                nearest = distance;
            }
        }
        if (index != pageIndex)
        {
            pageIndex = index;
            if (menuBase != null) menuBase.CallFunc(PageChangeFunction, index);
        }
        targethorizontal = pages[index];
    }
}
