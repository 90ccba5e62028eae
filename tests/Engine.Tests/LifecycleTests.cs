/*
 * Pins down which callbacks a behaviour receives, and in what order, as objects are created,
 * switched, stepped and destroyed. Recorder components append entries such as "a.Update" to one
 * static journal, which the tests compare with an expected list. The tag comes from the static
 * NextTag and has to be set before AddComponent, since Awake can run inside that call. Frames pass
 * when a test calls Step on its world.
 */
namespace Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld _world = new();

    /// <summary>
    /// The journal is static and outlives a test, while xUnit creates this class anew for each one,
    /// so it is emptied here.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Clears the whole journal after adding, which drops the Awake and OnEnable entries and also
    /// anything recorded earlier by other objects.
    /// </summary>
    private static Recorder Add(GameObject go, string tag)
    {
        Recorder.NextTag = tag;
        var recorder = go.AddComponent<Recorder>();
        Recorder.Journal.Clear();
        return recorder;
    }

    [Fact]
    public void A_new_behaviour_wakes_at_once_and_starts_before_its_first_update()
    {
        Recorder.NextTag = "a";
        new GameObject("a").AddComponent<Recorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Journal);
        Recorder.Journal.Clear();

        // One frame of 0.02 seconds holds one physics step, so FixedUpdate appears once, after
        // Start and before Update.
        _world.Step(1, 0.02);

        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void Physics_steps_catch_up_on_a_long_frame()
    {
        Add(new GameObject("a"), "a");
        // At 0.02 seconds a step, a frame of 0.1 seconds owes five physics steps but still gets a
        // single Update.
        _world.Step(1, 0.1);
        Assert.Equal(5, Recorder.Journal.Count(e => e == "a.FixedUpdate"));
        Assert.Single(Recorder.Journal, e => e == "a.Update");
    }

    [Fact]
    public void Awake_waits_for_the_first_activation_and_enable_follows_every_activation_of_a_parent()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        Recorder.NextTag = "c";
        var recorder = child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal);

        parent.SetActive(true);
        parent.SetActive(false);
        parent.SetActive(true);
        // The component is switched off while its object is active, which gives the last
        // OnDisable. Toggling the parent after that adds nothing, because a disabled behaviour is
        // not enabled by its parent.
        recorder.enabled = false;
        parent.SetActive(false);
        parent.SetActive(true);

        Assert.Equal(["c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable", "c.OnDisable"], Recorder.Journal);
    }

    [Fact]
    public void A_disabled_behaviour_wakes_but_never_starts_or_updates()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        Recorder.NextTag = "a";
        var recorder = go.AddComponent<Recorder>();
        // Switched off before the object was ever active, so activation brings Awake without
        // OnEnable, and the steps bring no Start.
        recorder.enabled = false;
        go.SetActive(true);
        _world.Step(2);
        Assert.Equal(["a.Awake"], Recorder.Journal);
    }

    [Fact]
    public void Created_and_destroyed_in_the_same_frame_wakes_and_ends_without_starting()
    {
        new GameObject("spawner").AddComponent<SpawnAndDestroy>();
        _world.Step();
        // The second frame would show a Start or Update that came late for the destroyed object.
        _world.Step();
        Assert.Equal(["spawned.Awake", "spawned.OnEnable", "spawned.OnDisable", "spawned.OnDestroy"], Recorder.Journal);
    }

    [Fact]
    public void Destroying_in_update_ends_the_object_at_the_end_of_the_frame_and_children_go_with_it()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        Add(child, "c");
        _world.Step();
        Recorder.Journal.Clear();

        // Destroy waits for the end of the frame, so the child still gets its Update and
        // LateUpdate in the next step. FixedUpdate entries are filtered out, as their number
        // depends on the frame's length.
        Object.Destroy(parent);
        _world.Step();

        Assert.False(child.IsAlive);
        Assert.Null(GameObject.Find("p"));
        Assert.Null(GameObject.Find("c"));
        Assert.Null(child.GetComponent<Recorder>());
        Assert.Equal(["c.Update", "c.LateUpdate", "c.OnDisable", "c.OnDestroy"], Recorder.Journal.Where(e => !e.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void A_child_destroyed_by_its_dying_parent_ends_once_and_the_parent_keeps_no_children()
    {
        var parent = new GameObject("p");
        var first = new GameObject("first");
        first.transform.SetParent(parent.transform);
        var second = new GameObject("second");
        second.transform.SetParent(parent.transform);
        Add(first, "first");
        Add(second, "second");
        parent.AddComponent<DestroysFirstChildOnDestroy>();
        Recorder.Journal.Clear();

        Object.DestroyImmediate(parent);

        // Both children are disabled before either gets OnDestroy. The first is destroyed again
        // from within the parent's own OnDestroy, yet it must be recorded once.
        Assert.Equal(["first.OnDisable", "second.OnDisable", "first.OnDestroy", "second.OnDestroy"], Recorder.Journal);
        Assert.Equal(0, parent.transform.childCount);
        Assert.Null(second.transform.parent);
    }

    [Fact]
    public void A_behaviour_that_never_woke_gets_no_destroy_callback()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        Recorder.NextTag = "a";
        go.AddComponent<Recorder>();
        // The object was never active, so Awake did not run, and OnDestroy is the counterpart of
        // Awake.
        Object.DestroyImmediate(go);
        Assert.Empty(Recorder.Journal);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Application_notifications_reach_every_live_behaviour_that_declares_them()
    {
        Add(new GameObject("a"), "a");
        _world.Runtime.NotifyFocus(false);
        _world.Runtime.NotifyPause(true);
        _world.Runtime.NotifyLowMemory();
        // Quit comes before the teardown, so a behaviour is still enabled when it hears of it.
        _world.Runtime.Shutdown();
        Assert.Equal(["a.Focus(False)", "a.Pause(True)", "a.LowMemory", "a.Quit", "a.OnDisable", "a.OnDestroy"], Recorder.Journal);
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_and_the_frame_goes_on()
    {
        // The throwing object is created first, so the good one shows that the frame continues
        // past the exception.
        new GameObject("bad").AddComponent<Throwing>();
        Add(new GameObject("good"), "good");
        _world.Step();
        Assert.Contains("good.Update", Recorder.Journal);
        Assert.Contains("EXCEPTION InvalidOperationException: broken update", _world.Console.ToString());
    }

    [Fact]
    public void Finding_sees_only_live_active_objects_and_top_level_lookups_see_inactive_ones()
    {
        var ui = new GameObject("UI");
        var panel = new GameObject("Panel");
        panel.transform.SetParent(ui.transform);
        Assert.Same(panel, GameObject.Find("Panel"));
        Assert.Same(panel, GameObject.Find("UI/Panel"));
        // Panel itself stays switched on. Its inactive parent is enough to hide it from Find,
        // while FindTopLevel sees inactive objects but no children.
        ui.SetActive(false);
        Assert.Null(GameObject.Find("Panel"));
        Assert.Same(ui, GameObject.FindTopLevel("UI"));
        Assert.Null(GameObject.FindTopLevel("Panel"));
    }

    private sealed class SpawnAndDestroy : Behaviour
    {
        protected override void Update()
        {
            // Limits the spawning to frame 1, otherwise the second step of the test would create
            // another object and lengthen the journal.
            if (Time.frameCount != 1) return;
            var go = new GameObject("spawned");
            Recorder.NextTag = "spawned";
            go.AddComponent<Recorder>();
            Object.Destroy(go);
        }
    }

    /// <summary>
    /// Relies on the children still being attached when the parent's OnDestroy runs, as it takes
    /// the one at index 0.
    /// </summary>
    private sealed class DestroysFirstChildOnDestroy : Behaviour
    {
        protected override void OnDestroy() => Object.DestroyImmediate(transform.GetChild(0)!.gameObject);
    }

    private sealed class Throwing : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("broken update");
    }
}
