/*
 * Measures how much a frame costs when some layout groups have to be laid out again. Setup builds
 * the rows, keeps the first `LayoutElement` of each in `_firstInRow`, and runs one frame to settle
 * the layout. The dirty benchmark then changes those elements in every other row and steps the
 * world, while the baseline only steps it.
 */
using BenchmarkDotNet.Attributes;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// One frame of a canvas of 2,000 images laid out by 100 row groups of 20, with half the rows
/// marked dirty (one element's preferred width changed in every other row), against the same
/// frame with nothing changed.
/// </summary>
[MemoryDiagnoser]
public class LayoutFrameBenchmarks
{
    private const int Rows = 100;
    private const int PerRow = 20;
    private BenchWorld? _world;
    private LayoutElement[] _firstInRow = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new BenchWorld();
        var canvas = GameObject.CreateWithRect("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        _firstInRow = new LayoutElement[Rows];
        for (int r = 0; r < Rows; r++)
        {
            var row = GameObject.CreateWithRect($"Row {r}", canvas.transform);
            var rect = (RectTransform)row.transform;
            rect.anchoredPosition = new Vector2(0, r * 13 - 650);
            rect.sizeDelta = new Vector2(740, 12);
            var group = row.AddComponent<HorizontalLayoutGroup>();
            group.spacing = 2;
            for (int i = 0; i < PerRow; i++)
            {
                var cell = GameObject.CreateWithRect($"Cell {i}", row.transform);
                cell.AddComponent<Image>();
                var element = cell.AddComponent<LayoutElement>();
                // Widths run from 20 to 39 and add up to 590. With 19 gaps of 2 the row needs 628
                // of its 740 units, so it still fits when its first cell grows by up to 7.
                element.preferredWidth = 20 + i;
                if (i == 0) _firstInRow[r] = element;
            }
        }
        _world.Runtime.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWithNothingChanged() => _world!.Runtime.Step();

    [Benchmark]
    public void FrameWithHalfTheRowsDirty()
    {
        _frame++;
        // The width cycles through 20 to 27 and differs from the last one on each frame: setup
        // leaves 20, frame 1 sets 21, frame 7 sets 27 and frame 8 returns to 20. An equal value
        // would give the row no change to lay out.
        for (int r = 0; r < Rows; r += 2) _firstInRow[r].preferredWidth = 20 + (_frame & 7);
        _world!.Runtime.Step();
        // Guards the meaning of the figure: exactly 50 of the 100 rows must have been rebuilt in
        // this frame.
        if (LayoutRebuilder.rebuiltLastFrame != Rows / 2) throw new InvalidOperationException("expected half the rows to be laid out again");
    }
}
