/*
 * Checks how an Animator plays its states: starting the first one, looping, moving on to the next,
 * switching by name and firing timed events. Build puts a Relay and an Animator on one object, and
 * the Relay's methods note each event they receive in Calls. Time is moved either by stepping the
 * world, which advances the animator with the frame, or by calling Advance directly for an exact
 * amount. The tests then compare Calls, the current state info and the console text.
 */
namespace Engine.Tests.Rendering;

public sealed class AnimatorTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Receives animation events the way relays do: by method name, with the parameter its signature asks for.</summary>
    private sealed class Relay : Behaviour
    {
        public List<string> Calls { get; } = new();
        /// <summary>
        /// When set, Jump switches this animator to "Idle" from inside the event call, which is how
        /// a test changes state in the middle of a pass.
        /// </summary>
        public Animator? PlayOnCall { get; set; }

        public void Hit() => Calls.Add("Hit");
        public void Say(string text) => Calls.Add($"Say {text}");
        /// <summary>
        /// Private, unlike its neighbours, so the test that fires it also shows that receivers are
        /// found whatever their visibility.
        /// </summary>
        private void Show(int isActive) => Calls.Add($"Show {isActive}");
        public void Jump(AnimationEvent e)
        {
            Calls.Add($"Jump {e.floatParameter}");
            PlayOnCall?.Play("Idle");
        }
    }

    private static AnimationEvent At(float time, string function, string text = "", int number = 0, float value = 0) =>
        new() { time = time, functionName = function, stringParameter = text, intParameter = number, floatParameter = value };

    private (Animator Animator, Relay Relay) Build(params AnimatorState[] states)
    {
        var go = new GameObject("Hero");
        var relay = go.AddComponent<Relay>();
        var animator = go.AddComponent<Animator>();
        // The states arrive after the component was added, so tests step the world once to get the
        // first state playing before they call Advance.
        animator.states = states.ToList();
        return (animator, relay);
    }

    [Fact]
    public void The_first_state_plays_on_its_own_and_fires_each_event_once_per_pass_with_its_parameter()
    {
        var (animator, relay) = Build(new AnimatorState
        {
            name = "Idle",
            length = 1,
            loop = true,
            events = [At(0, "Say", text: "start"), At(0.5f, "Show", number: 1), At(0.25f, "Hit")],
        });

        _world.Step(1, 0.1);
        Assert.Equal(["Say start"], relay.Calls);
        // Brings the time to 0.7 s. "Hit" at 0.25 must come before "Show" at 0.5 although it is
        // listed after it, so events fire by time and not by list order.
        _world.Step(6, 0.1);
        Assert.Equal(["Say start", "Hit", "Show 1"], relay.Calls);
        _world.Step(5, 0.1); // past the end: the loop starts over and fires its first event again
        Assert.Equal(["Say start", "Hit", "Show 1", "Say start"], relay.Calls);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"));
        // 1.2 s played of a 1 s loop leaves 0.2; the range allows for rounding in the summed frame
        // times.
        Assert.InRange(animator.GetCurrentAnimatorStateInfo().normalizedTime, 0.15f, 0.25f);
    }

    /// <summary>Both once held the frame for ever, counting the passes down one by one.</summary>
    [Theory]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(1f, 1e-12f)]
    [InlineData(float.NaN, 1f)]
    public void A_speed_without_bound_or_a_pass_too_short_to_count_ends_the_frame_and_playback_goes_on(float speed, float length)
    {
        var (animator, relay) = Build(new AnimatorState { name = "Spin", length = length, loop = true, events = [At(0, "Hit")] });
        animator.speed = speed;

        // With a length of 1e-12 a single 0.1 s frame spans about 1e11 passes, and with infinite
        // speed the passes have no end, so they cannot be played one at a time.
        _world.Step(2, 0.1);
        animator.speed = 1;
        _world.Step(1, 0.1);

        // The upper bound shows that the number of passes fired in a frame is limited; the lower
        // one that the event at time 0 still fires.
        Assert.InRange(relay.Calls.Count, 1, 1000);
        // NaN sorts below every number in .NET comparisons, so this also fails if a NaN speed has
        // leaked into the playback time.
        Assert.InRange(animator.GetCurrentAnimatorStateInfo().normalizedTime, 0, 1);
    }

    [Fact]
    public void Play_by_name_switches_state_and_an_unknown_name_is_logged_and_ignored()
    {
        var (animator, relay) = Build(
            new AnimatorState { name = "Idle", length = 1, loop = true },
            new AnimatorState { name = "Attack", length = 0.4f, events = [At(0.2f, "Hit")], next = "Idle" });
        _world.Step();

        animator.Play("Attack");
        animator.Advance(0.3f);
        Assert.Equal(["Hit"], relay.Calls);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Attack"));
        // 0.3 + 0.2 = 0.5 s runs past the 0.4 s length of "Attack", which hands over to its next
        // state.
        animator.Advance(0.2f);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"));

        animator.Play("Fly");
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"));
        Assert.Contains("has no state 'Fly'", _world.Console.ToString());
        Assert.False(animator.HasState("Fly"));
    }

    [Fact]
    public void A_non_looping_state_holds_its_end_and_a_handler_may_switch_state_mid_pass()
    {
        var (animator, relay) = Build(
            new AnimatorState { name = "Leap", length = 1, events = [At(0.5f, "Jump", value: 2.5f), At(0.9f, "Hit")] },
            new AnimatorState { name = "Idle", length = 1, loop = true });
        relay.PlayOnCall = animator;
        // A frame of zero seconds starts "Leap" without using up any of its time.
        _world.Step(1, 0);

        animator.Advance(5);

        Assert.Equal(["Jump 2.5"], relay.Calls); // "Hit" belonged to the pass the handler ended
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"));
        // The switch happens at 0.5 s of the 5 s advance. The time left over is dropped and not
        // played into "Idle", so the new state stands at its very start.
        Assert.Equal(0, animator.GetCurrentAnimatorStateInfo().normalizedTime);
    }

    [Fact]
    public void An_event_nobody_receives_is_reported_with_its_state()
    {
        var (animator, _) = Build(new AnimatorState { name = "Wave", length = 1, events = [At(0.1f, "Vanish")] });
        _world.Step();

        animator.Advance(0.5f);

        Assert.Contains("Animation event 'Vanish' of state 'Wave' on 'Hero' has no receiver", _world.Console.ToString());
    }
}
