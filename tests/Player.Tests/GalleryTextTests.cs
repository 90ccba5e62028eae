/*
 * Checks that text of several scripts is drawn where its label stands, and that a script without a
 * font is reported. The drawing test takes a half-scale screenshot, turns each entry of Labels
 * into a pixel rectangle with PixelRect and counts bright pixels there with CountInk; it then
 * walks the rest of the picture and expects plain background. The reporting test needs no picture,
 * so it runs headless and searches the printed lines. Labels repeats positions from the scene, so
 * moving a label there means changing it here.
 */
namespace Player.Tests;

/// <summary>The gallery's text page: one label per script the client ships, drawn in a real window.</summary>
public sealed class GalleryTextTests : IDisposable
{
    // Canvas centre-y of each label in GalleryText.scene, top to bottom; every label is 680 x 150.
    private static readonly (string Name, float CentreY)[] Labels =
    [
        ("Simplified Chinese", 540), ("Traditional Chinese", 365), ("Japanese", 190), ("Korean", 15),
        ("English", -160), ("Arabic", -335), ("Missing Script", -510),
    ];

    private static readonly (byte R, byte G, byte B) Background = (0x1E, 0x1E, 0x28);
    /// <summary>The tabs between gallery pages take the top 52 canvas units.</summary>
    private const int TabStripBottom = 27;
    private readonly string _root = Directory.CreateTempSubdirectory("nv-gallery-text-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Every_script_draws_inside_its_label_and_nothing_is_drawn_outside()
    {
        string shot = Path.Combine(_root, "text.png");
        var result = PlayerProcess.Run(true, "--data", Data(), "--save", Path.Combine(_root, "save"), "--scene", "GalleryText", "--frames", "5", "--size", "375x667", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Output);
        var image = PngImage.Load(shot);

        // For Arabic, centre y -335, the top is 333.5 - (-335 + 75) / 2 = 463.5 and the bottom
        // 333.5 - (-335 - 75) / 2 = 538.5, cut to 463 and 538. Each label spans columns 17 to 357.
        var rects = Labels.Select(l => (l.Name, Rect: PixelRect(l.CentreY))).ToArray();
        // Missing Script is in the list too, so a label whose font is absent must still draw
        // something visible.
        foreach (var (name, rect) in rects)
        {
            int ink = CountInk(image, rect.Left, rect.Top, rect.Right, rect.Bottom);
            Assert.True(ink > 150, $"{name}: only {ink} drawn pixels in its rectangle");
        }
        var arabic = rects.Single(r => r.Name == "Arabic").Rect;
        Assert.Equal(0, CountInk(image, arabic.Left, arabic.Top, arabic.Left + 40, arabic.Bottom)); // right-to-left text sits on the right
        for (int y = TabStripBottom; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                // The extra pixel on each side allows for the fraction PixelRect cuts off: a right
                // edge of 357.5 becomes 357, yet column 358 still counts as label.
                bool inLabel = rects.Any(r => x >= r.Rect.Left - 1 && x <= r.Rect.Right + 1 && y >= r.Rect.Top - 1 && y <= r.Rect.Bottom + 1);
                if (!inLabel) Assert.True(image[x, y] == Background, $"pixel ({x}, {y}) outside every label is {image[x, y]}");
            }
        }
    }

    [Fact]
    public void A_script_without_an_installed_font_is_reported_once_with_its_package()
    {
        var result = PlayerProcess.Run(false, "--data", Data(), "--save", Path.Combine(_root, "save"), "--scene", "GalleryText", "--frames", "5", "--headless");
        Assert.True(result.ExitCode == 0, result.Output);
        var lines = result.Output.Split('\n');
        Assert.Single(lines, line => line.Contains("Font family 'Noto Sans Kawi' is not installed"));
        Assert.Single(lines, line => line.Contains("U+11F04") && line.Contains("Install the Debian package fonts-noto-extra"));
    }

    /// <summary>Half-scale canvas: canvas (x, y) from the centre is pixel (187.5 + x/2, 333.5 - y/2) from the top.</summary>
    private static (int Left, int Top, int Right, int Bottom) PixelRect(float centreY) =>
        ((int)(187.5f - 170), (int)(333.5f - (centreY + 75) / 2), (int)(187.5f + 170), (int)(333.5f - (centreY - 75) / 2));

    /// <summary>
    /// Counts pixels whose red is above 128; the background's red is 0x1E, or 30, so it does not
    /// count. Both ends of the rectangle are included, and it is clipped to the picture so that no
    /// index falls outside.
    /// </summary>
    private static int CountInk(PngImage image, int left, int top, int right, int bottom)
    {
        int ink = 0;
        for (int y = Math.Max(0, top); y <= Math.Min(image.Height - 1, bottom); y++)
        {
            for (int x = Math.Max(0, left); x <= Math.Min(image.Width - 1, right); x++)
            {
                if (image[x, y].R > 0x80) ink++;
            }
        }
        return ink;
    }

    private string Data() => GalleryData.Create(_root);
}
