using ImGuiNET;

namespace NV;

/// <summary>
/// The console's font: the simplified-Chinese face of Noto Sans CJK as the system's font
/// configuration finds it, with the common Chinese characters and every text the console is
/// known to show. Without that face the built-in Latin font is used and the fact is logged.
/// </summary>
internal static unsafe class ConsoleFont
{
    public const string Family = "Noto Sans CJK SC";
    public const float PixelSize = 18;

    public static void Add(ImFontAtlasPtr atlas, Engine.Text.FontFace? face, IEnumerable<string> texts, Engine.Logger log)
    {
        if (face is null || !TryAddFace(atlas, face, texts))
        {
            log.Warning($"[DebugConsole] The font {Family} is not installed (Debian package fonts-noto-cjk); Chinese labels show as boxes");
            atlas.AddFontDefault();
        }
        atlas.GetTexDataAsRGBA32(out IntPtr _, out int _, out int _);
    }

    public static void Add(ImFontAtlasPtr atlas, Engine.Text.FontLibrary fonts, IEnumerable<string> texts, Engine.Logger log) =>
        Add(atlas, fonts.FindFace(Family), texts, log);

    private static bool TryAddFace(ImFontAtlasPtr atlas, Engine.Text.FontFace face, IEnumerable<string> texts)
    {
        using var stream = face.Typeface.OpenStream(out int faceIndex);
        if (stream is null || !stream.HasLength || stream.Length <= 0) return false;
        int length = stream.Length;
        // The atlas frees the font data itself, so it must come from the interface library's allocator.
        var data = ImGui.MemAlloc((uint)length);
        if (stream.Read(data, length) != length)
        {
            ImGui.MemFree(data);
            return false;
        }
        var builder = new ImFontGlyphRangesBuilderPtr(ImGuiNative.ImFontGlyphRangesBuilder_ImFontGlyphRangesBuilder());
        var config = new ImFontConfigPtr(ImGuiNative.ImFontConfig_ImFontConfig());
        ImVector ranges;
        try
        {
            builder.AddRanges(atlas.GetGlyphRangesDefault());
            builder.AddRanges(atlas.GetGlyphRangesChineseSimplifiedCommon());
            foreach (var text in texts) builder.AddText(text);
            builder.BuildRanges(out ranges);
            config.FontNo = faceIndex;
            config.OversampleH = 1;
            config.PixelSnapH = true;
            atlas.AddFontFromMemoryTTF(data, length, PixelSize, config, ranges.Data);
            // The ranges are read when the atlas is built, which must happen before they are freed.
            atlas.GetTexDataAsRGBA32(out IntPtr _, out int _, out int _);
        }
        finally
        {
            config.Destroy();
            builder.Destroy();
        }
        ImGui.MemFree(ranges.Data);
        return true;
    }
}
