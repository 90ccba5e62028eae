/*
 * Checks that a small glyph is rasterized for the scale it is finally shown at, by finding the
 * bitmap of an "H" in the atlas page and reading its coverage bytes directly.
 */
using Engine.Text;
using Engine.UI;
using Label = Engine.UI.Text;

namespace Engine.Tests.UI.Labels;

public sealed class SharpnessTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void The_bar_of_a_hinted_glyph_reaches_full_coverage_at_its_final_scale(float scale)
    {
        using var ui = new UiFixture();
        var label = ui.Add<Label>("Label", Vector2.zero, new Vector2(200, 60));
        label.language = TextLanguage.English;
        label.fontSize = 13;
        label.text = "H";
        label.rectTransform.localScale = new Vector3(scale, scale, 1);
        ui.World.Step();

        var quad = label.layout.Quads[0];
        var page = ui.World.Runtime.Text.Atlas.Pages[quad.Page];
        // UVs are fractions of the page; rounding undoes float error and gives back whole pixels.
        int left = (int)Math.Round(quad.Uv.X * page.Width), top = (int)Math.Round(quad.Uv.Y * page.Height);
        int width = (int)Math.Round(quad.Uv.Width * page.Width), height = (int)Math.Round(quad.Uv.Height * page.Height);
        // At scale 2.5 the range is 22 to 30 rows, which a bitmap made for scale 1, at most 14
        // rows, cannot reach.
        Assert.InRange(height, (int)(9 * scale), (int)(11 * scale) + 3);   // rasterized at the size it is shown, not magnified

        var pixels = page.Pixels.ToArray();
        // The middle third of the columns leaves out both stems, so only the crossbar can fill a
        // whole row there.
        bool fullBar = Enumerable.Range(top, height).Any(y =>
            Enumerable.Range(left + width / 3, width / 3).All(x => pixels[y * page.RowBytes + x] >= 250));
        Assert.True(fullBar, $"no row of the crossbar reaches full coverage at x{scale}");
    }
}
