/*
 * Checks the geometry of filled and tiled images by counting quads and measuring bounds after a
 * frame. Most tests go through one helper that builds a 100 by 100 image in the middle of the
 * canvas, whose centre is at (375, 667), so the unfilled image covers 325 to 425 by 617 to 717.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class FillGeometryTests
{
    /// <summary>
    /// A quad is two triangles and so six indices, hence the division. Both results are taken
    /// before the fixture is disposed on return.
    /// </summary>
    private static (int Quads, Rect Bounds) Fill(Image.FillMethod method, float amount, int origin = 0)
    {
        using var ui = new UiFixture();
        var image = ui.Add<Image>("Fill", Vector2.zero, new Vector2(100, 100));
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        ui.World.Step();
        return (image.LocalIndices.Length / 6, image.CanvasBounds);
    }

    /// <summary>Tiles were stepped through by adding a tile's size, which rounding loses that far out: the frame never ended.</summary>
    [Fact]
    public void A_tiled_image_far_from_its_pivot_draws_its_tiles_and_ends_the_frame()
    {
        using var ui = new UiFixture();
        var image = ui.Add<Image>("Tiles", Vector2.zero, new Vector2(8, 100_000));
        image.sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        image.type = Image.Type.Tiled;
        // This pivot puts the bottom edge about 1e11 units away, where neighbouring float values
        // are 8192 apart, so adding a tile's 8 units changes nothing.
        image.rectTransform.pivot = new Vector2(0.5f, -1e6f);

        ui.World.Step();

        // The image is one tile wide and 100,000 / 8 = 12,500 tiles high.
        Assert.Equal(12_500, image.LocalIndices.Length / 6);
    }

    [Fact]
    public void A_horizontal_fill_keeps_the_edge_of_its_origin()
    {
        var left = Fill(Image.FillMethod.Horizontal, 0.5f);
        Assert.Equal(Rect.MinMax(325, 617, 375, 717), left.Bounds);
        // Origin 1 is the right edge, so the half from 375 to 425 remains instead of 325 to 375.
        var right = Fill(Image.FillMethod.Horizontal, 0.5f, origin: 1);
        Assert.Equal(Rect.MinMax(375, 617, 425, 717), right.Bounds);
    }

    /// <summary>
    /// A quarter of 360 degrees reaches one quarter. At 0.6 the sweep is 216 degrees, two whole
    /// quarters and part of a third, so three quads. An amount of 0 must draw nothing.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Radial360, 0.25f, 1)]
    [InlineData(Image.FillMethod.Radial360, 0.6f, 3)]
    [InlineData(Image.FillMethod.Radial180, 0.5f, 1)]
    [InlineData(Image.FillMethod.Radial90, 0.5f, 1)]
    [InlineData(Image.FillMethod.Radial360, 0, 0)]
    [InlineData(Image.FillMethod.Vertical, 1, 1)]
    public void A_radial_fill_draws_only_the_quarters_its_sweep_reaches(Image.FillMethod method, float amount, int quads)
    {
        Assert.Equal(quads, Fill(method, amount).Quads);
    }

    [Fact]
    public void A_quarter_of_a_full_turn_from_the_bottom_draws_one_whole_quarter()
    {
        var (_, bounds) = Fill(Image.FillMethod.Radial360, 0.25f);
        // A whole quarter of the 100 by 100 image is 50 by 50; a fill that started midway through
        // a quarter would span more.
        Assert.Equal(50, bounds.width, 3);
        Assert.Equal(50, bounds.height, 3);
    }

    [Fact]
    public void Fill_amount_is_clamped_and_a_new_method_resets_the_origin()
    {
        using var ui = new UiFixture();
        var image = ui.Add<Image>("Fill", Vector2.zero, new Vector2(100, 100));
        image.fillAmount = 1.2f;
        // The origin is set before the method, because it is the change of method that must put it
        // back to 0.
        image.fillOrigin = 2;
        image.fillMethod = Image.FillMethod.Horizontal;
        Assert.Equal(1, image.fillAmount);
        Assert.Equal(0, image.fillOrigin);
    }
}
