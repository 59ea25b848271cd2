using BenchmarkDotNet.Attributes;
using Brigade.Platform;

namespace Brigade.Bench;

/// <summary>
/// The layout controllers' per-frame pass in steady state: 10 columns (a vertical layout group with a
/// content size fitter, as a scroll view's content has) of 100 rows that state their size through a layout
/// element, 1,000 laid-out images in all, nothing changing between frames. The anchor is building the draw
/// list of the same canvas, which every frame does anyway; the ratio shows what keeping layout current every
/// frame adds on top of drawing it. The memory column shows whether the pass allocates.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBench
{
    private const int Columns = 10;
    private const int Rows = 100;

    private HeadlessHost? _host;
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1334, 750);
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        for (var c = 0; c < Columns; c++)
        {
            var column = new SceneObject("Column " + c, typeof(RectTransform));
            var crt = (RectTransform)column.transform;
            crt.SetParent(canvas.transform, false);
            crt.anchorMin = crt.anchorMax = crt.pivot = new Vector2(0, 1);
            crt.anchoredPosition = new Vector2(c * 130, 0);
            crt.sizeDelta = new Vector2(120, 0);
            var group = column.AddComponent<VerticalLayoutGroup>();
            group.spacing = 2;
            group.childForceExpandHeight = false;
            column.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            for (var r = 0; r < Rows; r++)
            {
                var row = new SceneObject("Row " + r, typeof(RectTransform));
                row.transform.SetParent(crt, false);
                row.AddComponent<Image>().color = new Color(r / 100f, c / 10f, 1, 1);
                row.AddComponent<LayoutElement>().preferredHeight = 20 + r % 3;
            }
        }
        _host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void CanvasDrawListBuild()
    {
        _list.Reset(1334, 750);
        UISystem.BuildOverlay(_list);
    }

    [Benchmark]
    public void LayoutControllersSteadyState() => UILayout.Run();
}
