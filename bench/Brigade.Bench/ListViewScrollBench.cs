using BenchmarkDotNet.Attributes;
using Brigade.Platform;
using Brigade.Shell;

namespace Brigade.Bench;

/// <summary>
/// One scroll step of a recycling <see cref="ListView"/> (the content moves 37 pixels and the list updates its
/// window: entries that scrolled out park their objects, entries that scrolled in take one from the pool and
/// are told through their Lua callbacks) with 1,000, 10,000 and 100,000 entries of 40 pixels under a window of
/// 400, so about 11 entries are inside the window whatever the total. The anchor is the naive way: a plain
/// scroll view whose content holds the same 1,000 entries as real objects, where a step only moves the content.
/// "Window4x" has a window four times as tall (about 41 entries in it), for the growth in the window's entries.
/// The "Frame" rows add the whole engine frame after the step (layout, the scroll view, drawing), which is
/// where the naive way pays for its thousand objects. The memory column shows whether a warm step allocates;
/// the objects each setup made and the memory it kept are printed when it runs ("ListView setup: ...").
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ListViewScrollBench
{
    private const float Cell = 40f;
    private const float Window = 400f;
    private const float Step = 37f;
    private const float Band = 4000f;

    private HeadlessHost? _host;
    private LuaHost? _lua;
    private ListView _list = null!;
    private RectTransform _content = null!;
    private float _start;
    private float _y;
    private float _direction = 1f;

    private void BuildList(int entries, float window = Window)
    {
        var before = GC.GetTotalMemory(true);
        var canvas = Canvas();
        var view = Element("List", canvas, 400, 100, 300, window);
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectMask2D>();
        var scroll = view.sceneObject.AddComponent<ScrollView>();
        _content = TopPinned("Content", view, 300);
        scroll.content = _content;
        scroll.inertia = false;
        var cell = TopPinned("Cell", view, 280);
        cell.sizeDelta = new Vector2(280, Cell);
        cell.sceneObject.AddComponent<Image>();
        new SceneObject(ListView.GlobalPoolName);

        _list = view.sceneObject.AddComponent<ListView>();
        _list.layoutType = ListViewLayoutType.Vertical;
        _list.listContainer = _content;
        _lua = new LuaHost();
        var table = (LuaTableRef)_lua.DoString("""
            entered, left = 0, 0
            return {
              OnItemEnter = function(item) entered = entered + item.index end,
              OnItemLeave = function(item) left = left + 1 end,
            }
            """)[0]!;
        _lua.SetGlobal("cellObject", cell.sceneObject);
        var prefabs = (LuaTableRef)_lua.DoString("return { { name = 'cell', gameobject = cellObject } }")[0]!;
        _list.SetInitData(table, prefabs);
        _list.FillContent(entries, true);
        // Start in the middle of the list and sweep a band of it, warming the pools on the way.
        _start = (entries / 2) * Cell;
        _y = _start;
        for (var i = 0; i < 2 * (int)(Band / Step) + 4; i++) ScrollStep();
        var after = GC.GetTotalMemory(true);
        var objects = _list.InstantiatedCount + 1;
        Console.WriteLine($"ListView setup: {entries} entries, window {window}, {objects} cell objects, {after - before} bytes kept");
    }

    private void BuildNaive()
    {
        var before = GC.GetTotalMemory(true);
        var canvas = Canvas();
        var view = Element("Naive", canvas, 400, 100, 300, Window);
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectMask2D>();
        var scroll = view.sceneObject.AddComponent<ScrollView>();
        scroll.horizontal = false;
        scroll.inertia = false;
        _content = TopPinned("Content", view, 300);
        _content.sizeDelta = new Vector2(300, 1000 * Cell);
        scroll.content = _content;
        for (var i = 0; i < 1000; i++)
        {
            var cell = TopPinned("Cell " + i, _content, 280);
            cell.sizeDelta = new Vector2(280, Cell);
            cell.anchoredPosition = new Vector2(0, -i * Cell);
            cell.sceneObject.AddComponent<Image>();
        }
        _start = 500 * Cell;
        _y = _start;
        _host!.StepFrames(2);
        var after = GC.GetTotalMemory(true);
        Console.WriteLine($"ListView setup: naive, 1000 entries, 1000 cell objects, {after - before} bytes kept");
    }

    private static RectTransform Canvas()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        return (RectTransform)canvas.transform;
    }

    private static RectTransform Element(string name, RectTransform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    private static RectTransform TopPinned(string name, Transform parent, float width)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(width, 0);
        return rt;
    }

    private void Advance()
    {
        _y += _direction * Step;
        if (_y > _start + Band || _y < _start) _direction = -_direction;
    }

    private void ScrollStep()
    {
        Advance();
        _content.anchoredPosition = new Vector2(0, _y);
        _list.ShowWindow(_list.GetContainerPos());
    }

    private void NaiveStep()
    {
        Advance();
        _content.anchoredPosition = new Vector2(0, _y);
    }

    private void Start() => _host = new HeadlessHost(1334, 750);

    [GlobalSetup(Targets = [nameof(Recycled1k), nameof(RecycledFrame1k)])]
    public void Setup1k()
    {
        Start();
        BuildList(1_000);
    }

    [GlobalSetup(Target = nameof(Recycled10k))]
    public void Setup10k()
    {
        Start();
        BuildList(10_000);
    }

    [GlobalSetup(Targets = [nameof(Recycled100k), nameof(RecycledFrame100k)])]
    public void Setup100k()
    {
        Start();
        BuildList(100_000);
    }

    /// <summary>Four times the window (about 41 entries in it): the step should cost about four times as much.</summary>
    [GlobalSetup(Target = nameof(Recycled100kWindow4x))]
    public void Setup100kTall()
    {
        Start();
        BuildList(100_000, 4 * Window);
    }

    [GlobalSetup(Targets = [nameof(Naive1k), nameof(NaiveFrame1k)])]
    public void SetupNaive()
    {
        Start();
        BuildNaive();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua?.Dispose();
        _host?.Dispose();
        _lua = null;
        _host = null;
    }

    // The naive step only moves the content (its entries are placed in the frame), so these ratios show what the
    // recycled step does at once; the frame rows below are the like-for-like comparison.
    [Benchmark(Baseline = true, Description = "Naive1k (moves the content only; placed in the frame: see the frame rows)"), BenchmarkCategory("step")]
    public void Naive1k() => NaiveStep();

    [Benchmark, BenchmarkCategory("step")]
    public void Recycled1k() => ScrollStep();

    [Benchmark, BenchmarkCategory("step")]
    public void Recycled10k() => ScrollStep();

    [Benchmark, BenchmarkCategory("step")]
    public void Recycled100k() => ScrollStep();

    [Benchmark, BenchmarkCategory("step")]
    public void Recycled100kWindow4x() => ScrollStep();

    // A whole frame is the fair comparison: the naive view's positions are computed lazily, in the frame.
    [Benchmark(Baseline = true), BenchmarkCategory("frame")]
    public void NaiveFrame1k()
    {
        NaiveStep();
        _host!.Step(1f / 60f);
    }

    [Benchmark, BenchmarkCategory("frame")]
    public void RecycledFrame1k()
    {
        ScrollStep();
        _host!.Step(1f / 60f);
    }

    [Benchmark, BenchmarkCategory("frame")]
    public void RecycledFrame100k()
    {
        ScrollStep();
        _host!.Step(1f / 60f);
    }
}
