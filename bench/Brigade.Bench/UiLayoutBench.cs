using BenchmarkDotNet.Attributes;
using Brigade.Platform;

namespace Brigade.Bench;

/// <summary>
/// The layout controllers' per-frame pass in steady state: 10 columns (a vertical layout group with a
/// content size fitter, as a scroll view's content has) of 100 rows that state their size through a layout
/// element, 1,000 laid-out images in all, nothing changing between frames. The pass lays every column out again
/// each frame, so its anchor is a hand-written vertical layout of the same columns doing that: the sizes of each
/// row (minimum, preferred, flexible on both axes) in flat arrays, each column's height fitted to the sum of its
/// rows' preferred heights and gaps, then every row placed down the column and stretched across it (the same
/// rectangles, checked in the set-up). The memory column shows whether the pass allocates.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBench
{
    private const int Columns = 10;
    private const int Rows = 100;

    private HeadlessHost? _host;
    private PlainColumns _plain = null!;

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
        _plain = new PlainColumns(Columns, Rows, spacing: 2, width: 120, preferred: r => 20 + r % 3);
        _plain.Run();
        var columns = canvas.transform;
        for (var c = 0; c < Columns; c++)
        {
            var column = (RectTransform)columns.GetChild(c);
            if (MathF.Abs(column.rect.height - _plain.Height[c]) > 0.01f)
                throw new InvalidOperationException($"column {c}: the plain layout fitted {_plain.Height[c]}, the fitter {column.rect.height}");
            for (var r = 0; r < Rows; r++)
            {
                var row = (RectTransform)column.GetChild(r);
                var i = c * Rows + r;
                // The row's top edge below the column's top, and its size.
                var top = column.rect.yMax - (row.localPosition.y + row.rect.yMax);
                if (MathF.Abs(top - _plain.Y[i]) > 0.01f || MathF.Abs(row.rect.height - _plain.H[i]) > 0.01f || MathF.Abs(row.rect.width - _plain.W[i]) > 0.01f)
                    throw new InvalidOperationException($"row {r} of column {c}: the plain layout placed {_plain.Y[i]} ({_plain.W[i]} × {_plain.H[i]}), the group {top} ({row.rect.width} × {row.rect.height})");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true, Description = "plain vertical layout of the same columns")]
    public void PlainLayout() => _plain.Run();

    [Benchmark]
    public void LayoutControllersSteadyState() => UILayout.Run();

    /// <summary>
    /// A hand-written vertical layout: columns of rows in flat arrays; each pass fits each column's height to its
    /// rows and places the rows from the top, sizes between minimum and preferred, spare room to the flexible
    /// ones, stretched across the column's width.
    /// </summary>
    private sealed class PlainColumns
    {
        private readonly int _columns, _rows;
        private readonly float _spacing, _width;
        private readonly float[] _minH, _prefH, _flexH, _minW, _prefW, _flexW;
        public readonly float[] Height, Y, H, W;

        public PlainColumns(int columns, int rows, float spacing, float width, Func<int, float> preferred)
        {
            (_columns, _rows, _spacing, _width) = (columns, rows, spacing, width);
            var n = columns * rows;
            (_minH, _prefH, _flexH, _minW, _prefW, _flexW) = (new float[n], new float[n], new float[n], new float[n], new float[n], new float[n]);
            (Height, Y, H, W) = (new float[columns], new float[n], new float[n], new float[n]);
            for (var i = 0; i < n; i++)
            {
                _prefH[i] = preferred(i % rows);
                // Stretched across: the group expands every row's width.
                _flexW[i] = 1f;
            }
        }

        public void Run()
        {
            for (var c = 0; c < _columns; c++)
            {
                var first = c * _rows;
                // The fitter: the column's preferred height.
                var pref = 0f;
                for (var r = 0; r < _rows; r++) pref += _prefH[first + r];
                Height[c] = pref + _spacing * (_rows - 1);
                // The group, down the column.
                float totalMin = 0f, totalPref = 0f, totalFlex = 0f;
                for (var r = 0; r < _rows; r++)
                {
                    totalMin += _minH[first + r];
                    totalPref += _prefH[first + r];
                    totalFlex += _flexH[first + r];
                }
                var space = Height[c] - _spacing * (_rows - 1);
                var lerp = totalPref > totalMin ? System.Math.Clamp((space - totalMin) / (totalPref - totalMin), 0f, 1f) : 1f;
                var extra = MathF.Max(0f, space - totalPref);
                var y = 0f;
                for (var r = 0; r < _rows; r++)
                {
                    var i = first + r;
                    var h = _minH[i] + (_prefH[i] - _minH[i]) * lerp;
                    if (totalFlex > 0f) h += extra * _flexH[i] / totalFlex;
                    Y[i] = y;
                    H[i] = h;
                    W[i] = _flexW[i] > 0f ? MathF.Max(_minW[i], _width) : MathF.Max(_minW[i], MathF.Min(_prefW[i], _width));
                    y += h + _spacing;
                }
            }
        }
    }
}
