namespace Player.Tests;

public sealed class GalleryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("nv-gallery-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Data() => GalleryData.Create(_root);

    [Fact]
    public void The_gallery_draws_its_controls_and_images_in_the_window()
    {
        string shot = Path.Combine(_root, "gallery.png");
        var result = PlayerProcess.Run(true, "--data", Data(), "--save", Path.Combine(_root, "save"), "--scene", "Gallery", "--frames", "5", "--size", "375x667", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Output);

        var image = PngImage.Load(shot);
        Assert.Equal((375, 667), (image.Width, image.Height));
        // Half-scale canvas: a canvas point (x, y) from the centre is pixel (187.5 + x/2, 333.5 - y/2) from the top.
        Assert.Equal(((byte)0x3A, (byte)0x7B, (byte)0xD5), image[30, 90]);    // button, beside its label
        Assert.Equal(((byte)0x2E, (byte)0xAD, (byte)0x4B), image[237, 108]);  // checkmark of the toggle that is on
        Assert.Equal(((byte)0xDD, (byte)0xDD, (byte)0xDD), image[297, 108]);  // the toggle that is off shows no checkmark
        Assert.Equal(((byte)0xF2, (byte)0xA3, (byte)0x3A), image[60, 173]);   // slider fill
        Assert.Equal(((byte)0x55, (byte)0x55, (byte)0x55), image[320, 173]);  // slider track beyond the value
        Assert.Equal(((byte)0xF1, (byte)0xC4, (byte)0x0F), image[330, 293]);  // the third tile, cut at the scroll view edge
        Assert.Equal(((byte)0x1E, (byte)0x1E, (byte)0x28), image[360, 293]); // the fourth tile lies outside the mask and is not drawn
        Assert.Equal(((byte)0xFD, (byte)0xF2, (byte)0xE9), image[117, 483]);  // centre of the sliced panel
        Assert.Equal(((byte)0xF5, (byte)0xB0, (byte)0x41), image[91, 483]);   // its frame keeps the sprite's border width
        Assert.Equal(((byte)0xFF, (byte)0xFF, (byte)0xFF), image[187, 483]);  // the dot of the middle tile
        Assert.Equal(((byte)0x1A, (byte)0xBC, (byte)0x9C), image[193, 489]);  // between four tiles' dots
        Assert.Equal(((byte)0x1E, (byte)0x1E, (byte)0x28), image[5, 660]);    // camera clear colour
    }

    [Theory]
    [InlineData("Gallery")]
    [InlineData("GalleryText")]
    [InlineData("GalleryLayout")]
    [InlineData("GalleryInput")]
    [InlineData("GalleryRichText")]
    [InlineData("GalleryParticles")]
    [InlineData("GalleryMesh")]
    public void Every_gallery_page_loads_without_a_reported_fault(string page)
    {
        var result = PlayerProcess.Run(false, "--data", Data(), "--save", Path.Combine(_root, "save"), "--scene", page, "--frames", "5", "--headless");
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("ERROR", result.Output.Replace("Font family 'Noto Sans Kawi'", ""));
        Assert.DoesNotContain("Exception", result.Output);
    }
}
