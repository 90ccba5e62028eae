/*
 * Checks how much of a texture is reported as needing upload after a change. The first test works
 * on a bare texture with known rectangles; the second lets a label draw a new glyph and compares
 * the atlas pixels before and after. Both stand in for the renderer by marking the texture as
 * uploaded, because a partial region is only reported relative to an earlier upload.
 */
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI.Labels;

public sealed class PartialUploadTests
{
    private static void MarkUploaded(Texture texture) => texture.UploadedVersion = texture.Version;

    [Fact]
    public void Regions_applied_after_an_upload_add_up_and_a_full_apply_sends_everything()
    {
        var texture = new Texture2D(16, 16);
        texture.Apply(new RectInt(1, 1, 2, 2));
        Assert.Null(texture.DirtyRegion);                                  // never uploaded: all of it goes up

        MarkUploaded(texture);
        texture.Apply(new RectInt(1, 1, 2, 2));
        texture.Apply(new RectInt(4, 5, 1, 1));
        // The union spans x 1 to 5 and y 1 to 6, hence 4 by 5.
        Assert.Equal(new RectInt(1, 1, 4, 5), texture.DirtyRegion);

        MarkUploaded(texture);
        // Covers x 14 to 24 and y -3 to 2, of which x 14 to 16 and y 0 to 2 lie on the texture.
        // The earlier region is gone because the upload was marked in between.
        texture.Apply(new RectInt(14, -3, 10, 5));
        Assert.Equal(new RectInt(14, 0, 2, 2), texture.DirtyRegion);      // clipped to the texture

        texture.Apply();
        Assert.Null(texture.DirtyRegion);
    }

    [Fact]
    public void A_new_glyph_marks_only_its_own_part_of_the_atlas_texture()
    {
        using var ui = new UiFixture();
        var label = ui.Add<RichText>("Rich", Vector2.zero, new Vector2(300, 100));
        label.language = TextLanguage.English;
        label.fontSize = 20;
        label.text = "H";
        ui.World.Step();
        var texture = (Texture2D)label.mainTexture;
        MarkUploaded(texture);
        var before = texture.GetPixels32();

        label.text = "HW";
        ui.World.Step();
        // The pixel comparison below needs the same texture at the same size.
        Assert.Same(texture, label.mainTexture);
        var region = Assert.IsType<RectInt>(texture.DirtyRegion);
        Assert.True(region.width * region.height < texture.width * texture.height / 100);
        var after = texture.GetPixels32();
        bool Inside(int x, int y) => x >= region.x && x < region.x + region.width && y >= region.y && y < region.y + region.height;
        for (int y = 0; y < texture.height; y++)
        {
            for (int x = 0; x < texture.width; x++)
            {
                if (!Inside(x, y)) Assert.Equal(before[y * texture.width + x], after[y * texture.width + x]);
            }
        }
        // At least one strongly covered pixel must lie inside the region; otherwise a region with
        // no glyph drawn in it would pass too.
        Assert.Contains(after.Select((p, i) => (p, i)).Where(e => Inside(e.i % texture.width, e.i / texture.width)), e => e.p.a > 200);
    }
}
