/*
 * Checks the text label that stands in the world instead of on a canvas. One test compares its
 * mesh, triangles and link boxes with those of an interface label given the same settings; the
 * other looks up links from screen points through a camera. Both use the same text and box size,
 * in which the link wraps over more than one line.
 */
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI.Labels;

public sealed class WorldLabelTests
{
    private const string Text = "Read the <link=\"rules\">terms of service</link> first";

    [Fact]
    public void The_world_label_builds_the_same_mesh_as_the_interface_label()
    {
        using var ui = new UiFixture();
        var flat = ui.Add<RichText>("Flat", Vector2.zero, new Vector2(120, 200));
        flat.language = TextLanguage.English;
        flat.fontSize = 20;
        flat.text = Text;
        var world = new GameObject("World").AddComponent<WorldRichText>();
        world.language = TextLanguage.English;
        world.fontSize = 20;
        world.text = Text;
        world.size = new Vector2(120, 200);
        // One pixel per unit matches the interface label on its canvas of scale 1, so the two
        // meshes can agree exactly.
        world.pixelsPerUnit = 1;
        ui.World.Step();

        var positions = world.mesh.vertices;
        // The text is 52 characters with its tags, so 208 vertices.
        Assert.Equal(Text.Length * 4, positions.Length);
        // The interface label sits in the middle of the canvas: its local space moved by (375, 667).
        Assert.Equal(flat.PlacedVertices.ToArray().Select(v => (v.position.x, v.position.y)), positions.Select(p => (p.x + 375, p.y + 667)));
        Assert.Equal(flat.LocalIndices.ToArray(), world.mesh.triangles);
        // Link boxes are in each label's local space, so they are compared without the canvas
        // offset.
        Assert.Equal(flat.textInfo.linkInfo[0].boxes, world.textInfo.linkInfo[0].boxes);
    }

    [Fact]
    public void A_link_is_found_through_the_camera_wherever_the_label_stands()
    {
        using var ui = new UiFixture();
        var eye = new GameObject("Camera");
        eye.transform.position = new Vector3(0, 0, -10);
        var camera = eye.AddComponent<Camera>();
        // The orthographic size is half the visible height, and 2 * 667 = 1334.
        camera.orthographicSize = 667;                                     // one world unit per pixel of the 750 x 1334 screen

        var label = new GameObject("Sign").AddComponent<WorldRichText>();
        label.transform.position = new Vector3(50, 20, 5);
        label.transform.localScale = new Vector3(2, 2, 1);
        label.language = TextLanguage.English;
        label.fontSize = 20;
        label.size = new Vector2(120, 200);
        label.text = Text;
        ui.World.Step();

        // World (0, 0) is the screen centre (375, 667) because the camera stands at x = y = 0. The
        // label's position and its scale of 2 are then added by hand: local (10, -5) lands on
        // (445, 677).
        Vector2 ScreenOf(Vector2 local) => new(375 + 50 + 2 * local.x, 667 + 20 + 2 * local.y);
        var link = Assert.Single(label.textInfo.linkInfo);
        Assert.True(link.boxes.Count >= 2);
        foreach (var box in link.boxes) Assert.Equal(0, label.FindIntersectingLink(ScreenOf(box.center), camera));
        Assert.Equal(0, label.FindIntersectingLink(ScreenOf(link.boxes[0].center), null));   // the main camera
        // The first character comes before the link, so no link is found there.
        Assert.Equal(-1, label.FindIntersectingLink(ScreenOf(label.textInfo.characterInfo[0].bounds.center), camera));
    }
}
