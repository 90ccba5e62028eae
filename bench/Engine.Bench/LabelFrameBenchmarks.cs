/*
 * Measures a frame in which nothing changes, once for each value of `Kind`. Setup fills a grid of
 * 10 columns by 50 rows with either images or labels, runs one frame to build it, and uses a
 * second frame to check the text counters. The benchmark then only steps the prepared world.
 */
using BenchmarkDotNet.Attributes;
using Engine.Text;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// One frame of a canvas of 500 unchanged labels of mixed scripts against the same frame of 500
/// images. The label frame must do no shaping or rasterizing at all; setup checks that.
/// </summary>
[MemoryDiagnoser]
public class LabelFrameBenchmarks
{
    private const int Count = 500;
    private static readonly string[] Texts = ["Score 1234", "简体中文标签", "日本語のラベル", "한국어 레이블", "مرحبا بالعالم"];
    private BenchWorld? _world;

    [Params("images", "labels")]
    public string Kind { get; set; } = "labels";

    [GlobalSetup]
    public void Setup()
    {
        _world = new BenchWorld();
        var canvas = GameObject.CreateWithRect("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        for (int i = 0; i < Count; i++)
        {
            var go = GameObject.CreateWithRect($"Element {i}", canvas.transform);
            var rect = (RectTransform)go.transform;
            rect.anchoredPosition = new Vector2(i % 10 * 75 - 375, i / 10 * 26 - 650);
            rect.sizeDelta = new Vector2(72, 24);
            if (Kind == "images") go.AddComponent<Image>();
            else AddLabel(go, i);
        }
        _world.Runtime.Step();
        var text = _world.Runtime.Text;
        // Read after the first frame, which is allowed to shape and rasterize the new labels. The
        // next frame must leave both counters as they are, or setup throws and no misleading
        // figure is taken.
        int shaped = text.Layout.ShapedRunCount, rasterized = text.Atlas.RasterizedCount;
        _world.Runtime.Step();
        if (text.Layout.ShapedRunCount != shaped || text.Atlas.RasterizedCount != rasterized)
            throw new InvalidOperationException("An unchanged frame shaped or rasterized text");
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark]
    public void FrameWithNothingChanged() => _world!.Runtime.Step();

    private static void AddLabel(GameObject go, int i)
    {
        var label = go.AddComponent<Engine.UI.Text>();
        label.language = TextLanguage.SimplifiedChinese;
        label.fontSize = 14;
        // Cycles through the five strings, so each appears on 100 of the 500 labels. The language
        // stays the same whatever script the string is in.
        label.text = Texts[i % Texts.Length];
    }
}
