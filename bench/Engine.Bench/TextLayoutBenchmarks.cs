/*
 * Times text layout and glyph rasterizing next to the bare HarfBuzz and Skia calls that do
 * comparable work. Setup prepares the shared inputs: the mixed labels, text blocks already laid
 * out once, a string of Han characters and the face to draw them with. The layout benchmarks share
 * `_engine` and `_atlas`, whose counters show whether work was repeated, while the atlas benchmark
 * fills a new atlas each time. Benchmarks return a count or size so that their work has a used
 * result.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Text;
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Buffer = HarfBuzzSharp.Buffer;

namespace Engine.Bench;

/// <summary>
/// Text layout against its floors: 1,000 labels of 20 mixed characters laid out, against shaping
/// the same strings with HarfBuzz alone; 500 unchanged labels asked for their layout again
/// (which must shape and rasterize nothing); the 3,500 most common Han characters rasterized into
/// a fresh atlas, against drawing them straight onto one bitmap with Skia.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    /// <summary>
    /// Some benchmark names and the class summary spell these counts out, so change them together.
    /// </summary>
    private const int LabelCount = 1_000;
    private const int UnchangedCount = 500;
    private const int HanCount = 3_500;
    private const float HanPixelSize = 24;

    private static readonly string[] Samples =
    [
        "Start 开始游戏 Level 12!", "设置 Settings 音量 80%", "مرحبا بك في اللعبة 2024",
        "こんにちは、冒険者さん！", "안녕하세요 플레이어 님", "Gold: 1,250 金币 · 钻石",
    ];

    private FontLibrary _fonts = null!;
    private GlyphAtlas _atlas = null!;
    private TextLayoutEngine _engine = null!;
    private TextLayoutSettings _settings = null!;
    private string[] _labels = [];
    private TextBlock[] _unchanged = [];
    private string _han = "";
    private FontFace _hanFace = null!;
    private Font _harfBuzzFont = null!;

    [GlobalSetup]
    public void Setup()
    {
        _fonts = new FontLibrary();
        _atlas = new GlyphAtlas();
        _engine = new TextLayoutEngine(_fonts, _atlas);
        _settings = new TextLayoutSettings { Font = FontAsset.Default(TextLanguage.SimplifiedChinese), FontSize = 24, Width = 300 };
        _labels = Enumerable.Range(0, LabelCount).Select(i => Label(i)).ToArray();
        _unchanged = _labels.Take(UnchangedCount).Select(t => new TextBlock(_engine, _settings) { Text = t }).ToArray();
        // Reading `Layout` here does the first layout of each block, so
        // `RelayOut500UnchangedLabels` starts with nothing left to shape or rasterize.
        foreach (var block in _unchanged) _ = block.Layout;
        _han = CommonHan(HanCount);
        _hanFace = _fonts.FindFace(TextLanguage.SimplifiedChinese.CjkFamily())!;
        // A font file can hold several faces. `OpenStream` reports which one the typeface uses,
        // and HarfBuzz needs that index to open the same face.
        _harfBuzzFont = new Font(new Face(_hanFace.Typeface.OpenStream(out int index).ToHarfBuzzBlob(), index));
        using var atlas = new GlyphAtlas();
        RasterizeHan(atlas);
        Console.WriteLine($"// {HanCount} Han glyphs at {HanPixelSize}px: {atlas.Pages.Count} atlas page(s), {atlas.MemoryBytes / 1024} KiB");
    }

    /// <summary>
    /// The font library goes last, since the engine was built on it and `_hanFace` came from it.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _harfBuzzFont.Dispose();
        _atlas.Dispose();
        _fonts.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int ShapeLabelsWithHarfBuzzAlone()
    {
        int glyphs = 0;
        using var buffer = new Buffer();
        foreach (var label in _labels)
        {
            // After shaping, the buffer holds glyphs instead of text, so it must be emptied before
            // the next label is added.
            buffer.ClearContents();
            buffer.AddUtf16(label);
            // Sets direction, script and language from the text. The label is shaped as a single
            // run with a single font, without splitting it by script or choosing fallback fonts.
            buffer.GuessSegmentProperties();
            _harfBuzzFont.Shape(buffer);
            glyphs += buffer.Length;
        }
        return glyphs;
    }

    [Benchmark]
    public int LayOut1000MixedLabels()
    {
        int lines = 0;
        foreach (var label in _labels) lines += _engine.Layout(label, _settings).Lines.Count;
        return lines;
    }

    [Benchmark]
    public int RelayOut500UnchangedLabels()
    {
        // Taken on each invocation because the counters are shared with the other users of the
        // engine and atlas, so only the difference across this loop matters.
        int shaped = _engine.ShapedRunCount, rasterized = _atlas.RasterizedCount, quads = 0;
        foreach (var block in _unchanged) quads += block.Layout.Quads.Count;
        if (_engine.ShapedRunCount != shaped || _atlas.RasterizedCount != rasterized)
            throw new InvalidOperationException("An unchanged label was shaped or rasterized again.");
        return quads;
    }

    [Benchmark]
    public int DrawHanStraightWithSkia()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(1024, 1024, SKColorType.Alpha8));
        using var canvas = new SKCanvas(bitmap);
        using var font = new SKFont(_hanFace.Typeface, HanPixelSize);
        using var paint = new SKPaint { IsAntialias = true };
        var glyphs = font.GetGlyphs(_han);
        for (int i = 0; i < glyphs.Length; i++)
        {
            using var path = font.GetGlyphPath(glyphs[i]);
            canvas.Save();
            // Cells are 25 pixels wide and high, 40 to a row, and the 20 moves the baseline down
            // because glyphs rise above it. Glyph 41 lands at (25, 45). After 1,600 glyphs the
            // grid is full, and glyph 1,600 is drawn over glyph 0 at (0, 20).
            canvas.Translate(i % 40 * 25, i / 40 % 40 * 25 + 20);
            canvas.DrawPath(path, paint);
            canvas.Restore();
        }
        return glyphs.Length;
    }

    [Benchmark]
    public long Rasterize3500HanIntoAtlas()
    {
        // A new atlas per invocation makes each glyph a first request. Creating and disposing of
        // it is part of the figure.
        using var atlas = new GlyphAtlas();
        RasterizeHan(atlas);
        return atlas.MemoryBytes;
    }

    private void RasterizeHan(GlyphAtlas atlas)
    {
        using var font = new SKFont(_hanFace.Typeface, HanPixelSize);
        foreach (var glyph in font.GetGlyphs(_han)) atlas.GetOrAdd(_hanFace, glyph, HanPixelSize, false, false);
    }

    // Twenty characters cut from the samples at a varying offset, so labels differ but mix scripts.
    private static string Label(int index)
    {
        // Joins the samples from the chosen one to the last and then all six again, so that even
        // the last sample with the largest offset, 19, has 20 characters to cut. Index 7 starts at
        // sample 1 with offset 9 (49 % 20). The pairs of sample and offset repeat after 60 labels.
        var source = string.Concat(Samples.Skip(index % Samples.Length).Concat(Samples));
        int start = index * 7 % 20;
        var label = source.Substring(start, 20);
        // The cut counts UTF-16 units and could split a surrogate pair. A lone first half is
        // replaced by "x", which keeps the length at 20.
        return char.IsHighSurrogate(label[^1]) ? label[..^1] + "x" : label;
    }

    // The first level of the GB2312 character set lists the 3,755 most used Han characters.
    private static string CommonHan(int count)
    {
        // .NET knows GB2312 only once this provider is registered, so this must come before
        // `GetEncoding`.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var gb2312 = Encoding.GetEncoding("GB2312");
        var text = new StringBuilder();
        // The 40 rows of 94 cells give 3,760 positions, a few of them unassigned. Both loops stop
        // once `count` characters are found; a count above what the rows hold returns a shorter
        // string.
        for (int row = 0xB0; row <= 0xD7 && text.Length < count; row++)
        {
            for (int cell = 0xA1; cell <= 0xFE && text.Length < count; cell++)
            {
                var decoded = gb2312.GetString([(byte)row, (byte)cell]);
                // Skips cells that do not decode to a single Han character, so that each one kept
                // adds exactly one to `text.Length`.
                if (decoded.Length == 1 && UnicodeScripts.Of(decoded[0]) == UnicodeScript.Han) text.Append(decoded);
            }
        }
        return text.ToString();
    }
}
