/*
 * Checks that a canvas reuses last frame's work and redoes no more than a change calls for. Images
 * that count their mesh builds show whether a graphic was rebuilt, while the canvas's batch and
 * graphics list show what is drawn. One test leaves the canvas alone and also measures
 * allocations; the other makes one change per case and looks at the next frame.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasReuseTests
{
    /// <summary>An image that counts how often its mesh is built.</summary>
    private sealed class CountingImage : Image
    {
        public int Builds;

        protected override void OnPopulateMesh(VertexHelper vertexHelper)
        {
            Builds++;
            base.OnPopulateMesh(vertexHelper);
        }
    }

    [Fact]
    public void An_unchanged_canvas_keeps_last_frames_batch_without_building_a_mesh_or_allocating()
    {
        using var ui = new UiFixture();
        var images = Enumerable.Range(0, 20).Select(i => ui.Add<CountingImage>($"i{i}", new Vector2(i * 10, 0), new Vector2(8, 8))).ToArray();
        ui.World.Step();
        var before = ui.Canvas.Batch.Vertices.ToArray();
        int builds = images.Sum(i => i.Builds);

        // This step brings the canvas to a state with nothing changed before the measuring starts.
        // The counter is per thread, so tests running on other threads do not disturb it.
        ui.World.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Canvas.ForceUpdateCanvases();
        Canvas.ForceUpdateCanvases();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(builds, images.Sum(i => i.Builds));
        Assert.Equal(before, ui.Canvas.Batch.Vertices.ToArray());
        Assert.Equal(20, ui.Canvas.graphics.Count);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A name picks a branch in both switches of the test below. Neither has a default, so a name
    /// added here without its two branches would change and check nothing.
    /// </summary>
    public static TheoryData<string> Changes => ["colour", "move", "disable", "deactivate", "reorder", "unmask"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_drawn_in_the_next_frame_and_only_the_changed_graphic_builds_its_mesh_again(string change)
    {
        using var ui = new UiFixture();
        var mask = ui.Add<RectMask2D>("Mask", Vector2.zero, new Vector2(100, 100));
        // At 400 wide this image sticks out of the 100 by 100 mask on both sides, while the second
        // lies wholly inside it.
        var first = ui.Add<CountingImage>("First", Vector2.zero, new Vector2(400, 20), mask.transform);
        var second = ui.Add<CountingImage>("Second", new Vector2(0, 30), new Vector2(20, 20), mask.transform);
        ui.World.Step();
        int secondBuilds = second.Builds;
        // The bounds are kept as a value from before the change, for the move case to compare
        // with.
        var placedBefore = first.CanvasBounds;

        switch (change)
        {
            case "colour": first.color = Color.red; break;
            case "move": ((RectTransform)first.transform).anchoredPosition = new Vector2(5, 5); break;
            case "disable": first.enabled = false; break;
            case "deactivate": first.gameObject.SetActive(false); break;
            case "reorder": first.transform.SetAsLastSibling(); break;
            case "unmask": first.maskable = false; break;
        }
        ui.World.Step();

        var drawn = ui.Canvas.graphics;
        switch (change)
        {
            // The first vertex of the batch belongs to First, which is drawn before Second.
            case "colour": Assert.Equal((Color32)Color.red, ui.Canvas.Batch.Vertices[0].color); break;
            case "move": Assert.Equal(placedBefore.center + new Vector2(5, 5), first.CanvasBounds.center); break;
            case "disable" or "deactivate": Assert.Equal([second], drawn); break;
            case "reorder": Assert.Equal([second, first], drawn); break;
            // A graphic that is no longer maskable must lose its clip rectangle, even though it
            // still sits under the mask.
            case "unmask": Assert.Null(first.CanvasClip); break;
        }
        // Whatever happened to First, its neighbour's mesh must be reused.
        Assert.Equal(secondBuilds, second.Builds);
    }
}
