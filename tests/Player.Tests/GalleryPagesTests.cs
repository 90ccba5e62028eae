/*
 * Runs the player on two gallery scenes and checks each page by reading single pixels of the
 * screenshot it saves. Each test calls Shoot, which prepares a small data folder through Data,
 * lets the player draw ten frames in a window and returns the decoded picture with the printed
 * output. Pictures are indexed [x, y] from the top left, so the expected coordinates hold only for
 * the window sizes passed here. The data, the save folder and the pictures live under _root, which
 * Dispose removes.
 */
namespace Player.Tests;

/// <summary>The gallery's visual-helpers and screen pages, drawn in a real window at full design scale.</summary>
public sealed class GalleryPagesTests : IDisposable
{
    private static readonly (byte, byte, byte) Red = (0xE7, 0x4C, 0x3C), Blue = (0x29, 0x80, 0xB9), Green = (0x2E, 0xCC, 0x71);
    private readonly string _root = Directory.CreateTempSubdirectory("nv-gallery-pages-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_visual_helpers_page_draws_its_chart_handle_mirrors_flips_and_particles()
    {
        var (image, _) = Shoot("GalleryVisual", "750x1334", null);
        Assert.Equal(((byte)0xE6, (byte)0x7E, (byte)0x22), image[505, 252]);   // the draggable handle
        var radar = image[185, 307];
        Assert.True(radar.B > radar.R + 80, $"the radar's value polygon is blue, not {radar}");
        // The arrow picture has a red corner at its top left; mirrors and flips move it.
        Assert.Equal((Red, Blue, Red), (image[128, 930], image[205, 930], image[282, 930]));  // mirrored: both top corners
        Assert.Equal((Blue, Red), (image[488, 930], image[562, 930]));                        // flipped horizontally: top right
        Assert.Equal((Blue, Red), (image[618, 930], image[618, 1004]));                       // flipped vertically: bottom left
        // Counts warm pixels, red above 128 and blue below 96, in a block 200 wide and 184 high. A
        // count above 40 is asked for instead of fixed positions, so the check does not depend on
        // where a single particle happens to be.
        int sparks = 0;
        for (int y = 1150; y < 1334; y++)
        {
            for (int x = 275; x < 475; x++)
            {
                if (image[x, y].R > 0x80 && image[x, y].B < 0x60) sparks++;
            }
        }
        Assert.True(sparks > 40, $"only {sparks} particle pixels below the particles caption");
    }

    [Fact]
    public void The_dialog_sits_in_the_safe_area_over_one_blurred_capture_in_portrait_and_landscape()
    {
        var (portrait, output) = Shoot("GalleryScreen", "750x1334", "0,60,750,1200");
        Assert.Single(output.Split('\n'), line => line.Contains("Screen ") && line.Contains(" ms"));
        // The safe area is x, y, width and height with y counted from the bottom: its top edge is
        // 1334 - (60 + 1200) = 74 rows from the top and its bottom edge 1334 - 60 = 1274. Rows 76
        // and 1271 lie just inside those edges, row 1300 outside.
        Assert.Equal((Green, Green), (portrait[375, 76], portrait[375, 1271]));   // the outline follows the safe area
        Assert.NotEqual(Green, portrait[375, 1300]);
        // The capture's first stripe has a hard edge at x = 50; blurred, its red climbs over many pixels.
        var ramp = Enumerable.Range(40, 21).Select(x => portrait[x, 300].R).ToArray();
        // An unblurred edge would give about two different reds over the 21 samples from x = 40 to
        // 60; nine or more, rising from first to last, show a gradual ramp.
        Assert.True(ramp.Distinct().Count() > 8 && ramp[0] < ramp[^1], $"no blurred edge: {string.Join(", ", ramp)}");
        Assert.Equal(((byte)0xFD, (byte)0xF2, (byte)0xE9), portrait[375, 700]);  // the dialog itself stays sharp

        var (landscape, _) = Shoot("GalleryScreen", "1334x750", "60,0,1214,750");
        Assert.Equal((Green, Green), (landscape[60, 375], landscape[1274, 375]));
        Assert.NotEqual(Green, landscape[30, 375]);
        Assert.Equal(((byte)0xFD, (byte)0xF2, (byte)0xE9), landscape[560, 330]);
    }

    private (PngImage Image, string Output) Shoot(string scene, string size, string? safeArea)
    {
        string shot = Path.Combine(_root, $"{scene}-{size}.png");
        var arguments = new List<string> { "--data", Data(), "--save", Path.Combine(_root, "save"), "--scene", scene, "--frames", "10", "--size", size, "--screenshot", shot };
        if (safeArea is not null) arguments.AddRange(["--safe-area", safeArea]);
        var result = PlayerProcess.Run(true, [.. arguments]);
        Assert.True(result.ExitCode == 0, result.Output);
        return (PngImage.Load(shot), result.Output);
    }

    private string Data()
    {
        string data = Path.Combine(_root, "data");
        // A test that shoots twice gets here twice, and File.Copy throws when its target exists,
        // so the first copy is reused.
        if (Directory.Exists(data)) return data;
        foreach (var folder in new[] { "Scenes", "Assets/Game/Gallery", "Assets/Game/Shaders" })
        {
            Directory.CreateDirectory(Path.Combine(data, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(RepositoryPaths.SampleGame, folder))) File.Copy(file, Path.Combine(data, folder, Path.GetFileName(file)));
        }
        File.WriteAllText(Path.Combine(data, "player.json"), """{ "productName": "Gallery", "companyName": "NV", "scenes": ["Scenes/Boot.scene", "Scenes/GalleryVisual.scene", "Scenes/GalleryScreen.scene"] }""");
        return data;
    }
}
