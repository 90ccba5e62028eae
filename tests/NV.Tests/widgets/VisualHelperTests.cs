/*
 * Checks components that shape or move what is drawn: a radar chart, dragging of interface
 * elements and of the camera, particle groups, mirror and flip effects, and relays for animation
 * events. The tests run on a 750 by 1334 screen, whose centre (375, 667) is the origin behind the
 * pointer positions and vertex offsets. They build objects, then call Step for input and time or
 * Canvas.ForceUpdateCanvases for meshes, and read the result afterwards. DragCamera's limits are
 * static and are set in the constructor.
 */
using Engine;
using Engine.UI;

namespace NV.Tests.Widgets;

public sealed class VisualHelperTests : IDisposable
{
    private readonly TestRuntime _world = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so the screen size and the static camera
    /// limits are set again before every one.
    /// </summary>
    public VisualHelperTests()
    {
        _world.Runtime.Screen.Resize(750, 1334);
        DragCamera.BoundsX = [0, 36.56f];
        DragCamera.ZoomBounds = [10, 85];
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a canvas that can receive pointer input, with one child of the given size. No
    /// position is set, so the child sits at the middle of the screen, (375, 667).
    /// </summary>
    private static RectTransform OnCanvas(string name, Vector2 size)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var go = new GameObject(name);
        go.transform.SetParent(canvas.transform, worldPositionStays: false);
        var rect = go.AddComponent<RectTransform>();
        rect.sizeDelta = size;
        return rect;
    }

    [Fact]
    public void A_radar_fans_one_triangle_per_spoke_and_draws_nothing_below_three_spokes()
    {
        var radar = OnCanvas("Radar", new Vector2(200, 200)).gameObject.AddComponent<Radar>();
        // The count includes the centre vertex 0, so 5 means four spokes, 360 / 4 = 90 degrees
        // apart. The last triangle, 0, 1, 4, closes the fan from the last spoke back to the first.
        radar.count = 5;
        radar.elements = [1, 2, 3, 4];
        radar.SetVertices();
        Assert.Equal(90, radar.everyAngle);
        Assert.Equal([0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 1, 4], radar.triangles);
        // Vertex i is the up vector turned by i spokes, times value i - 1.
        Assert.Equal(new Vector3(-1, 0), Round(radar.vertices[1]));
        // The turn is anticlockwise: one spoke takes up to the left, and two take it to down, here
        // with length 2.
        Assert.Equal(new Vector3(0, -2), Round(radar.vertices[2]));
        Assert.Equal(new Vector3(3, 0), Round(radar.vertices[3]));

        // SetRadar takes over the new values. Vertex 4 has turned 4 * 90 = 360 degrees, so it
        // points up again, with length 5.
        radar.elements = [5, 5, 5, 5];
        radar.SetRadar();
        Assert.Equal(new Vector3(0, 5), Round(radar.vertices[4]));

        // A count of 3 leaves two spokes, too few for an area. There is also one value where two
        // are needed, and that mismatch is what the message reports.
        radar.count = 3;
        radar.elements = [1];
        radar.SetVertices();
        Canvas.ForceUpdateCanvases();
        Assert.Empty(radar.triangles);
        Assert.Empty(radar.PlacedVertices.ToArray());
        Assert.Contains(_world.Messages, m => m.Message.Contains("has 1 values for 2 spokes"));
    }

    [Fact]
    public void A_drag_moves_only_the_enabled_axis_and_a_press_without_movement_is_a_click()
    {
        // Pointer input reaches the handle through an event system, so one must exist before the
        // steps below.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var rect = OnCanvas("Handle", new Vector2(100, 100));
        rect.gameObject.AddComponent<Image>();
        var drag = rect.gameObject.AddComponent<Drag2D>();
        drag.enableY = false;
        int clicks = 0;
        drag.upAction = () => clicks++;
        var input = _world.Runtime.Input;
        _world.Runtime.Step();
        var start = rect.position;

        // Pressing and releasing at the same point runs upAction and leaves the handle exactly
        // where it was.
        input.PressPointer(new Vector2(375, 667));
        _world.Runtime.Step();
        input.ReleasePointer(new Vector2(375, 667));
        _world.Runtime.Step();
        Assert.Equal((1, start), (clicks, rect.position));

        input.PressPointer(new Vector2(375, 667));
        _world.Runtime.Step();
        // The pointer moves 40 both ways, but with enableY off the handle follows along x alone.
        // The release after a drag does not count as a click, so clicks stays at 1.
        input.MovePointer(new Vector2(415, 707));
        _world.Runtime.Step();
        Assert.True(drag.isDrag);
        input.ReleasePointer(new Vector2(415, 707));
        _world.Runtime.Step();
        Assert.Equal((1, start + new Vector3(40, 0)), (clicks, rect.position));
        Assert.False(drag.isDrag);
    }

    /// <summary>
    /// Makes a perspective camera that starts at x = 10, inside the allowed range of 0 to 36.56.
    /// The Camera is added and configured before DragCamera joins it on the object.
    /// </summary>
    private (Camera Camera, DragCamera Drag) DepthCamera()
    {
        var go = new GameObject("Camera");
        go.transform.position = new Vector3(10, 0, -10);
        var camera = go.AddComponent<Camera>();
        camera.orthographic = false;
        return (camera, go.AddComponent<DragCamera>());
    }

    [Fact]
    public void The_camera_keeps_its_bounds_and_zoom_limits_and_slides_on_after_a_swipe()
    {
        var (camera, drag) = DepthCamera();
        var input = _world.Runtime.Input;
        // Both scrolls go far past the limits, so the field of view stops exactly at the two
        // ZoomBounds, 10 and 85.
        input.Scroll(1000);
        _world.Runtime.Step();
        Assert.Equal(10, camera.fieldOfView);
        input.Scroll(-1000);
        _world.Runtime.Step();
        Assert.Equal(85, camera.fieldOfView);

        camera.transform.position = new Vector3(30, 0, -10);
        input.PressPointer(new Vector2(700, 600));
        _world.Runtime.Step();
        input.MovePointer(new Vector2(0, 600));
        _world.Runtime.Step();
        Assert.Equal(36.56f, camera.transform.position.x); // dragged far left: the view moves right to its bound
        Assert.Equal(-10, camera.transform.position.z);

        // Dragging right in steps of 30 pixels moves the view left, away from its bound. The
        // steady pace makes 30 the speed at the moment of release, which the slide below starts
        // from.
        for (int x = 0; x <= 300; x += 30)
        {
            input.MovePointer(new Vector2(x, 600));
            _world.Runtime.Step();
        }
        float before = camera.transform.position.x;
        input.ReleasePointer(new Vector2(300, 600));
        _world.Runtime.Step(0.5);
        float speed = drag.lastSpeed;
        // The speed is multiplied by 0.135 for each second that passes. After half a second 30 has
        // fallen to about 11.02, and one second later to about 1.49.
        Assert.Equal(30 * MathF.Pow(0.135f, 0.5f), speed, 3);
        Assert.True(camera.transform.position.x < before, "the view keeps sliding after the release");
        _world.Runtime.Step(1);
        Assert.Equal(speed * 0.135f, drag.lastSpeed, 3);
        // Ten more seconds bring the speed close enough to zero for the slide to end. After that,
        // a further step must leave the position untouched.
        for (int i = 0; i < 10; i++) _world.Runtime.Step(1);
        Assert.False(drag.startSlowDown);
        float stopped = camera.transform.position.x;
        _world.Runtime.Step(1);
        Assert.Equal(stopped, camera.transform.position.x);
    }

    [Fact]
    public void Two_fingers_pinching_apart_zoom_in()
    {
        var (camera, _) = DepthCamera();
        var input = _world.Runtime.Input;
        // The first frame with two fingers sets the starting distance of 100 and does not zoom.
        // The next has them 200 apart, so the view narrows by 100 * 0.1 = 10, from 60 to 50
        // degrees.
        input.SetTouches(new Touch(0, new Vector2(300, 600), TouchPhase.Began), new Touch(1, new Vector2(400, 600), TouchPhase.Began));
        _world.Runtime.Step();
        Assert.Equal(60, camera.fieldOfView);
        input.SetTouches(new Touch(0, new Vector2(250, 600), TouchPhase.Moved), new Touch(1, new Vector2(450, 600), TouchPhase.Moved));
        _world.Runtime.Step();
        Assert.Equal(60 - 100 * 0.1f, camera.fieldOfView, 3);
    }

    [Fact]
    public void A_particle_parent_leaves_a_nested_parents_systems_to_it()
    {
        // The tree is Outer with A and Inner below it, and B below Inner. Both systems have
        // playOnAwake off, so whether one plays depends on the parent that started it.
        var outer = new GameObject("Outer");
        var a = new GameObject("A");
        a.transform.SetParent(outer.transform);
        a.AddComponent<ParticleSystem>().playOnAwake = false;
        var inner = new GameObject("Inner");
        inner.transform.SetParent(outer.transform);
        inner.AddComponent<ParticleParent>();
        var b = new GameObject("B");
        b.transform.SetParent(inner.transform);
        b.AddComponent<ParticleSystem>().playOnAwake = false;
        b.AddComponent<ParticleSystemRenderer>();

        // Outer's Play starts A but stops at Inner, which has a ParticleParent of its own. B has
        // to wait for Inner's Replay.
        outer.AddComponent<ParticleParent>().Play();
        Assert.Equal((true, false), (a.GetComponent<ParticleSystem>()!.isPlaying, b.GetComponent<ParticleSystem>()!.isPlaying));
        inner.GetComponent<ParticleParent>()!.Replay();
        // The number given here ends up as the renderer's sortingOrder.
        inner.GetComponent<ParticleParent>()!.SetRenderersLayer(7);
        Assert.True(b.GetComponent<ParticleSystem>()!.isPlaying);
        Assert.Equal(7, b.GetComponent<ParticleSystemRenderer>()!.sortingOrder);
    }

    /// <summary>
    /// The image is 100 by 50, so around its centre it spans -50 to 50 and -25 to 25. A horizontal
    /// mirror squeezes it into -50 to 0 and adds a copy from 0 to 50.
    /// </summary>
    public static TheoryData<MirrorType, float[]> MirrorCases => new()
    {
        // The quad's x and y ranges after the effect, in the order the copies are appended.
        { MirrorType.Horizontal, [-50, 0, 0, 50] },
        { MirrorType.Vertical, [-25, 0, 0, 25] },
        { MirrorType.Quarter, [-50, 0, 0, 50, -25, 0, 0, 25] },
    };

    [Theory]
    [MemberData(nameof(MirrorCases))]
    public void A_mirror_squeezes_the_image_into_its_part_and_appends_the_mirrored_copies(MirrorType type, float[] ranges)
    {
        var image = OnCanvas("Mirrored", new Vector2(100, 50)).gameObject.AddComponent<Image>();
        image.gameObject.AddComponent<Mirror>().mirrorType = type;
        Canvas.ForceUpdateCanvases();
        // Placed vertices are in screen coordinates; subtracting the screen's centre gives offsets
        // from the middle of the image.
        var vertices = image.PlacedVertices.ToArray().Select(v => (v.position.x - 375, v.position.y - 667)).ToArray();
        int copies = type == MirrorType.Quarter ? 4 : 2;
        // A plain image is one quad of two triangles, so each copy has six vertices: 12 for a
        // single mirror, 24 for a quarter one.
        Assert.Equal(6 * copies, vertices.Length);
        // The six vertices of a quad share two x and two y values, so Distinct and Order reduce
        // them to the lower and upper edge.
        var firstX = vertices.Take(6).Select(v => v.Item1).Distinct().Order().ToArray();
        var firstY = vertices.Take(6).Select(v => v.Item2).Distinct().Order().ToArray();
        var secondX = vertices.Skip(6).Take(6).Select(v => v.Item1).Distinct().Order().ToArray();
        var secondY = vertices.Skip(6).Take(6).Select(v => v.Item2).Distinct().Order().ToArray();
        if (type == MirrorType.Vertical)
        {
            Assert.Equal(ranges, firstY.Concat(secondY).ToArray());
            Assert.Equal([-50f, 50f], firstX);
        }
        else
        {
            Assert.Equal(ranges[..4], firstX.Concat(secondX).ToArray());
        }
        // The first two copies fill the lower half side by side. The last two, from vertex 12 on,
        // are their reflections in the upper half.
        if (type == MirrorType.Quarter)
        {
            Assert.Equal([-25f, 0f], firstY);
            var lastY = vertices.Skip(12).Select(v => v.Item2).Distinct().Order().ToArray();
            Assert.Equal([0f, 25f], lastY);
        }
    }

    [Fact]
    public void A_quarter_mirror_doubles_the_native_size_both_ways_and_a_sliced_one_drops_its_folded_triangles()
    {
        var texture = new Texture2D(100, 50);
        var rect = OnCanvas("Native", new Vector2(10, 10));
        var image = rect.gameObject.AddComponent<Image>();
        // The last argument gives the sprite borders of 10 on every side, which the sliced drawing
        // further down depends on.
        image.sprite = Sprite.Create(texture, new Rect(0, 0, 100, 50), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var mirror = rect.gameObject.AddComponent<Mirror>();
        mirror.mirrorType = MirrorType.Quarter;
        // The sprite's own size is 100 by 50. A quarter mirror shows it twice each way, so the
        // rectangle becomes 200 by 100, the size that the sliced part below works with.
        mirror.SetNativeSize();
        Assert.Equal(new Vector2(200, 100), rect.sizeDelta);

        image.type = Image.Type.Sliced;
        mirror.mirrorType = MirrorType.Horizontal;
        Canvas.ForceUpdateCanvases();
        var vertices = image.PlacedVertices.ToArray();
        // Nine slices lose the three of the inner column, folded flat onto the centre; two copies of six.
        Assert.Equal(2 * 6 * 3 * 2, vertices.Length);
        // The borders keep their width of 10 instead of being squeezed: the left half has edges at
        // -100, -90 and 0, and the copy reflects them to 0, 90 and 100.
        var xs = vertices.ToArray().Select(v => v.position.x - 375).Distinct().Order().ToArray();
        Assert.Equal([-100f, -90f, 0f, 90f, 100f], xs);
    }

    [Fact]
    public void A_flip_mirrors_the_mesh_about_the_rectangle_centre()
    {
        var rect = OnCanvas("Flipped", new Vector2(100, 50));
        // With the pivot in the lower left corner the rectangle runs from (375, 667) to (475,
        // 717). A flip about the pivot instead of the centre would push the image outside it.
        rect.pivot = new Vector2(0, 0);
        var image = rect.gameObject.AddComponent<RawImage>();
        var flip = rect.gameObject.AddComponent<UIFlippable>();
        flip.horizontal = true;
        Canvas.ForceUpdateCanvases();
        var first = image.PlacedVertices.ToArray()[0];
        // The first vertex was the lower left corner. It has moved to the right edge, x = 475, but
        // keeps its texture coordinate (0, 0), and that is what mirrors the picture.
        Assert.Equal((475f, 667f, new Vector2(0, 0)), (first.position.x, first.position.y, first.uv0));
        // The second flip adds to the first: x stays at 475 while y goes from 667 to 717.
        flip.vertical = true;
        Canvas.ForceUpdateCanvases();
        first = image.PlacedVertices.ToArray()[0];
        Assert.Equal((475f, 717f), (first.position.x, first.position.y));
    }

    [Fact]
    public void Animation_events_show_and_hide_objects_play_states_and_reach_callbacks()
    {
        var shown = new GameObject("Shown");
        var other = new GameObject("Other").AddComponent<Animator>();
        other.states = [new AnimatorState { name = "Idle" }, new AnimatorState { name = "Jump" }];
        var go = new GameObject("Relay");
        var animator = go.AddComponent<Animator>();
        // The events are 0.2 seconds apart, and the steps below stop at 0.3, 0.5, 0.7 and 0.9.
        // Each step thus passes exactly one event, and all stay within the state's length of 1.
        animator.states =
        [
            new AnimatorState
            {
                name = "Show", length = 1,
                events =
                [
                    new AnimationEvent { time = 0.2f, functionName = "OnGameObjectActive", intParameter = 0 },
                    new AnimationEvent { time = 0.4f, functionName = "OnAnimationPlay", stringParameter = "Jump" },
                    new AnimationEvent { time = 0.6f, functionName = "Event", stringParameter = "boom" },
                    new AnimationEvent { time = 0.8f, functionName = "OnGameObjectActive", intParameter = 1 },
                ],
            },
        ];
        // The functionName of an event selects a method on the components beside the animator, so
        // the three relays sit on the same object. They act on targets elsewhere: an object to
        // show or hide, another animator, and a callback.
        go.AddComponent<AnimationGameObjectActive>()._gameObject = shown;
        go.AddComponent<AnimationPlayEvent>()._animator = other;
        var said = new List<string>();
        go.AddComponent<AniEvent>().mEvent = said.Add;

        _world.Runtime.Step(0.3);
        // An intParameter of 0 hides the object, and the last event's 1 shows it again.
        Assert.False(shown.activeSelf);
        _world.Runtime.Step(0.2);
        Assert.Equal("Jump", other.GetCurrentAnimatorStateInfo().name);
        _world.Runtime.Step(0.2);
        Assert.Equal(["boom"], said);
        _world.Runtime.Step(0.2);
        Assert.True(shown.activeSelf);
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// Removes the small errors that turning a vector leaves, so exact comparison works. Adding 0f
    /// turns a negative zero into a plain one.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.x, 4) + 0f, MathF.Round(v.y, 4) + 0f, MathF.Round(v.z, 4) + 0f);
}
