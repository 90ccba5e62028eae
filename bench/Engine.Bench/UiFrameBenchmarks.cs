/*
 * Compares a frame after 1,000 colour changes with a frame after none. Setup builds a grid of 50
 * columns by 40 rows and steps once, so the first build of the canvas is not timed. Both
 * benchmarks then step that same kind of prepared world.
 */
using BenchmarkDotNet.Attributes;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// One frame (layout, mesh build, batching) of a canvas of 2,000 images with half of them changing
/// colour, against the same frame with nothing changed.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private const int ImageCount = 2_000;
    private BenchWorld? _world;
    private Image[] _images = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new BenchWorld();
        var canvas = GameObject.CreateWithRect("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        _images = new Image[ImageCount];
        for (int i = 0; i < ImageCount; i++)
        {
            var go = GameObject.CreateWithRect($"Image {i}", canvas.transform);
            var rect = (RectTransform)go.transform;
            rect.anchoredPosition = new Vector2(i % 50 * 15 - 375, i / 50 * 30 - 600);
            rect.sizeDelta = new Vector2(12, 24);
            _images[i] = go.AddComponent<Image>();
        }
        _world.Runtime.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWithNothingChanged() => _world!.Runtime.Step();

    [Benchmark]
    public void FrameWithHalfTheImagesRecoloured()
    {
        _frame++;
        // Alternates green on odd frames with red on even ones, so that each invocation really
        // changes the images. Setting the colour they already have would not measure a
        // recolouring.
        var color = (_frame & 1) == 0 ? Color.red : Color.green;
        for (int i = 0; i < ImageCount; i += 2) _images[i].color = color;
        _world!.Runtime.Step();
    }
}
