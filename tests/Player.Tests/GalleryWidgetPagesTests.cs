/*
 * Draws four gallery pages at 750 x 1334 and looks for expected colours inside small rectangles.
 * Each test calls Shot once; Shot builds the data folder with Data, runs the player for a given
 * number of frames, rejects a failed exit or a printed ERROR, and loads the picture. AssertShows
 * and Shows then search an area for one pixel near a colour, which tolerates smoothed edges and
 * small shifts. An absence is checked with Shows directly, and there the area must stay clear of
 * neighbours that share the colour.
 */
namespace Player.Tests;

/// <summary>The widget pages of the gallery, drawn in a real window at the reference size, one canvas unit per pixel.</summary>
public sealed class GalleryWidgetPagesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("nv-gallery-widgets-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Works once per test: CopyTree does not overwrite, so a second call on the same _root would
    /// throw. Each test gets its own instance from xUnit, and with it a fresh _root.
    /// </summary>
    private string Data()
    {
        string data = Path.Combine(_root, "data");
        CopyTree(Path.Combine(RepositoryPaths.SampleGame, "Scenes"), Path.Combine(data, "Scenes"));
        CopyTree(Path.Combine(RepositoryPaths.SampleGame, "Assets", "Game", "Gallery"), Path.Combine(data, "Assets", "Game", "Gallery"));
        CopyTree(Path.Combine(RepositoryPaths.SampleGame, "Assets", "Resources"), Path.Combine(data, "Assets", "Resources"));
        // The gallery scenes are found by name, so a new Gallery*.scene is listed without a change
        // here. Sorting keeps the settings independent of the order in which the file system
        // returns them.
        var pages = Directory.GetFiles(Path.Combine(data, "Scenes"), "Gallery*.scene").Select(f => $"\"Scenes/{Path.GetFileName(f)}\"").Order();
        File.WriteAllText(Path.Combine(data, "player.json"), $$"""{ "productName": "Gallery", "companyName": "NV", "scenes": ["Scenes/Boot.scene", {{string.Join(", ", pages)}}] }""");
        return data;
    }

    private static void CopyTree(string source, string target)
    {
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            // The path below source is kept, so a file at source/a/b.png lands at target/a/b.png;
            // its folder has to exist before File.Copy runs.
            string copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    private PngImage Shot(string page, int frames)
    {
        string shot = Path.Combine(_root, page + ".png");
        var result = PlayerProcess.Run(true, "--data", Data(), "--save", Path.Combine(_root, "save"), "--scene", page, "--frames", frames.ToString(), "--size", "750x1334", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("ERROR", result.Output);
        return PngImage.Load(shot);
    }

    /// <summary>Whether some pixel of the rectangle (from the top-left of the window) is close to the colour.</summary>
    private static bool Shows(PngImage image, (int X, int Y, int W, int H) area, (byte R, byte G, byte B) colour)
    {
        // The three channel differences are added up and may reach 24 in total: a pixel off by 8
        // in each channel still matches, one off by 9 in each (27) does not. One matching pixel is
        // enough.
        for (int y = area.Y; y < area.Y + area.H; y++)
        {
            for (int x = area.X; x < area.X + area.W; x++)
            {
                var p = image[x, y];
                if (Math.Abs(p.R - colour.R) + Math.Abs(p.G - colour.G) + Math.Abs(p.B - colour.B) <= 24) return true;
            }
        }
        return false;
    }

    private static void AssertShows(PngImage image, string what, (int, int, int, int) area, (byte, byte, byte) colour) =>
        Assert.True(Shows(image, area, colour), $"{what}: no pixel near {colour} in {area}");

    /// <summary>
    /// Caption and White differ by 71 + 71 + 55 = 197, far beyond the tolerance of 24, so a plain
    /// caption pixel cannot pass for white label text.
    /// </summary>
    private static readonly (byte, byte, byte) Caption = (0xB8, 0xB8, 0xC8);
    private static readonly (byte, byte, byte) White = (0xFF, 0xFF, 0xFF);

    [Fact]
    public void The_widgets_page_draws_its_buttons_toggles_switches_and_hit_area_with_captions()
    {
        var image = Shot("GalleryWidgets", 5);
        AssertShows(image, "Play button", (60, 260, 40, 40), (0x3A, 0x7B, 0xD5));
        AssertShows(image, "its label", (150, 265, 80, 35), White);
        AssertShows(image, "long-press fill", (55, 555, 100, 8), (0xF1, 0xC4, 0x0F));
        AssertShows(image, "checkmark of the toggle that is on", (65, 640, 25, 25), (0x2E, 0xAD, 0x4B));
        AssertShows(image, "left switch knob", (95, 760, 60, 40), (0xF2, 0xA3, 0x3A));
        AssertShows(image, "right switch knob", (585, 760, 60, 40), (0x2E, 0xAD, 0x4B));
        AssertShows(image, "diamond", (355, 1017, 40, 40), (0x9B, 0x59, 0xB6));
        AssertShows(image, "diamond outline", (280, 1030, 20, 15), (0xFF, 0xD2, 0x3F));
        foreach (int y in new[] { 215, 340, 465, 590, 715 }) AssertShows(image, $"caption row at {y}", (20, y, 300, 25), Caption);
    }

    [Fact]
    public void The_text_page_types_draws_links_and_inline_pictures()
    {
        // The frame count matters here: after 40 frames the typewriter must have shown its first
        // letters but not yet reached x = 400. Changing the count or the typing speed can break
        // either of the next two checks.
        var image = Shot("GalleryLabels", 40);
        AssertShows(image, "typewriter has begun", (50, 250, 150, 30), White);
        Assert.False(Shows(image, (400, 250, 300, 90), White), "the typewriter should still be running");
        AssertShows(image, "link colour", (260, 450, 320, 35), (0x4F, 0xC3, 0xF7));
        AssertShows(image, "coin picture", (250, 600, 45, 45), (0xF1, 0xC4, 0x0F));
        AssertShows(image, "heart picture", (440, 600, 45, 45), (0xE7, 0x4C, 0x3C));
        AssertShows(image, "picture button", (525, 600, 45, 45), (0x27, 0xAE, 0x60));
        foreach (int y in new[] { 205, 385, 555, 735, 895 }) AssertShows(image, $"caption at {y}", (35, y, 300, 25), Caption);
    }

    [Fact]
    public void The_avatar_page_cuts_every_head_shape_from_the_one_picture()
    {
        var image = Shot("GalleryAvatars", 5);
        var skin = ((byte)0xF2, (byte)0xC9, (byte)0xA0);
        // Each entry is the top left of a shape's cell, searched over 190 x 190 pixels for the
        // skin colour. This shows that the picture is there, not how it is cut; the two corner
        // checks below cover the cut.
        foreach (var (name, x, y) in new[] { ("circle", 40, 240), ("rect", 280, 240), ("parallelogram", 520, 240), ("polygon", 40, 530), ("zoomed circle", 280, 530), ("full", 540, 530) })
        {
            AssertShows(image, name, (x, y, 190, 190), skin);
        }
        // The small square sits near the lower left of the circle's cell, which spans x 40 to 229
        // and y 240 to 429. The rectangle is probed at about the same spot in its own cell, where
        // the same colour has to appear.
        Assert.False(Shows(image, (40, 405, 12, 12), (0x8F, 0xB8, 0xDE)), "the circle's corner lies outside the cut-out");
        AssertShows(image, "the rectangle keeps the picture's corner", (285, 410, 12, 12), (0x8F, 0xB8, 0xDE));
    }

    [Fact]
    public void The_mirror_page_flips_the_screen_and_keeps_its_arabic_labels_readable()
    {
        var image = Shot("GalleryMirror", 5);
        // Most positions are checked from both sides: something must appear at its mirrored place,
        // and for the bar and the welcome text the old place must also be empty, so a page drawn
        // twice or not flipped fails.
        AssertShows(image, "the start button, authored on the left, is on the right", (420, 550, 40, 40), (0x3A, 0x7B, 0xD5));
        AssertShows(image, "the settings button comes to the left", (50, 550, 40, 40), (0x8E, 0x44, 0xAD));
        AssertShows(image, "the bar fills from the right", (680, 695, 30, 20), (0xF2, 0xA3, 0x3A));
        Assert.False(Shows(image, (40, 695, 30, 20), (0xF2, 0xA3, 0x3A)), "the bar's left end stays empty");
        AssertShows(image, "the avatar is on the right", (580, 840, 100, 100), (0xF2, 0xC9, 0xA0));
        AssertShows(image, "the left-aligned welcome text sits at the right", (500, 385, 200, 40), White);
        Assert.False(Shows(image, (45, 385, 150, 40), White), "nothing is left at the welcome text's left edge");
    }
}
