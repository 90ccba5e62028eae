/*
 * Checks when tasks started on a behaviour resume, and what ends them. Routine is the common
 * probe: it yields the given objects in turn and logs the frame number at its start and after each
 * wait. Tests start it on _host, step the world and compare _log, so an entry such as "after
 * null@2" states both the order and the frame. The fixture is built anew for each test, so logs
 * and frame counts start from zero.
 */
using System.Collections;

namespace Engine.Tests;

public sealed class TaskTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly List<string> _log = new();
    private readonly Host _host;

    public TaskTests()
    {
        _host = new GameObject("host").AddComponent<Host>();
    }

    public void Dispose() => _world.Dispose();

    private IEnumerator Routine(params object?[] yields)
    {
        // An iterator's body does not run until it is first advanced, so this entry marks when the
        // task actually began, not when Routine was called.
        _log.Add($"begin@{Time.frameCount}");
        foreach (var y in yields)
        {
            yield return y;
            _log.Add($"after {Label(y)}@{Time.frameCount}");
        }
    }

    private static string Label(object? yielded) => yielded switch
    {
        null => "null",
        IEnumerator => "routine",
        _ => yielded.GetType().Name,
    };

    [Fact]
    public void A_task_runs_at_once_to_its_first_yield_and_null_resumes_next_frame()
    {
        _host.StartTask(Routine(null, null));
        Assert.Equal(["begin@0"], _log);
        _world.Step(2);
        Assert.Equal(["begin@0", "after null@1", "after null@2"], _log);
    }

    [Theory]
    [InlineData(0.5, 1.0 / 60, 30)]
    [InlineData(0.0, 1.0 / 60, 1)]
    public void Waiting_seconds_follows_scaled_time_and_always_takes_a_frame(float seconds, double frame, int expectedFrame)
    {
        _host.StartTask(Routine(new WaitForSeconds(seconds)));
        // 40 frames leave room past the longest case: 0.5 s at 1/60 s is 30 frames. A wait of zero
        // seconds still resumes in frame 1, not at once.
        for (int i = 0; i < 40; i++) _world.Runtime.Step(frame);
        Assert.Equal($"after WaitForSeconds@{expectedFrame}", _log[1]);
    }

    [Fact]
    public void Realtime_waits_ignore_the_time_scale()
    {
        Time.timeScale = 0;
        _host.StartTask(Routine(new WaitForSecondsRealtime(0.1f), new WaitForSeconds(0.1f)));
        _world.Step(10);
        // 0.1 s of real time is 6 frames of 1/60 s. The scaled wait after it makes no progress at
        // time scale 0, so nothing more is logged.
        Assert.Equal(["begin@0", "after WaitForSecondsRealtime@6"], _log);
    }

    [Fact]
    public void Predicates_nested_routines_and_other_tasks_are_waited_for()
    {
        bool ready = false;
        // Started first and finished by frame 3, so it is already done when the routine reaches it
        // in frame 4 and costs no extra frame.
        var other = _host.StartTask(Wait(3));
        _host.StartTask(Routine(new WaitUntil(() => ready), Nested(), other));
        _world.Step(2);
        Assert.Equal(["begin@0"], _log);
        ready = true;
        _world.Step();
        // The nested routine begins in the same frame in which the predicate turns true; its own
        // null then takes it to frame 4.
        Assert.Equal(["begin@0", "after WaitUntil@3", "nested@3"], _log);
        _world.Step();
        Assert.Equal(["begin@0", "after WaitUntil@3", "nested@3", "after routine@4", "after StepTask@4"], _log);
    }

    private static IEnumerator Wait(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    private IEnumerator Nested()
    {
        _log.Add($"nested@{Time.frameCount}");
        yield return null;
    }

    [Fact]
    public void End_of_frame_and_physics_step_waits_resume_at_their_phase()
    {
        _host.OnFixed = () => _log.Add($"fixed@{Time.frameCount}");
        _host.StartTask(Routine(new WaitForEndOfFrame(), new WaitForFixedUpdate()));
        Assert.Equal(["begin@0"], _log);
        // 0.01 s is too short for a physics step, so frame 1 has none. The second frame brings the
        // total to 0.02 s and one step runs, with the waiting task resuming after FixedUpdate.
        _world.Runtime.Step(0.01);
        Assert.Equal(["begin@0", "after WaitForEndOfFrame@1"], _log);
        _world.Runtime.Step(0.01);
        Assert.Equal(["begin@0", "after WaitForEndOfFrame@1", "fixed@2", "after WaitForFixedUpdate@2"], _log);
    }

    [Fact]
    public void Tasks_stop_when_the_owner_is_disabled_deactivated_or_destroyed()
    {
        _host.StartTask(Routine(null, null, null));
        _host.enabled = false;
        _world.Step(3);
        Assert.Equal(["begin@0"], _log);
        Assert.Throws<InvalidOperationException>(() => _host.StartTask(Routine()));

        // Enabling the host again must not revive the old task: the log would then grow beyond the
        // two "begin" entries counted below.
        _host.enabled = true;
        _host.StartTask(Routine(null, null));
        _host.gameObject.SetActive(false);
        _world.Step();
        Assert.Equal(2, _log.Count);

        _host.gameObject.SetActive(true);
        var task = _host.StartTask(Routine(null, null));
        Object.DestroyImmediate(_host.gameObject);
        Assert.False(task.Owner.IsAlive);
        _world.Step(2);
        // Only the three "begin" entries of the started tasks remain; the refused Routine() never
        // ran its body and logged nothing.
        Assert.Equal(3, _log.Count);
    }

    [Fact]
    public void StopAllTasks_ends_every_task_and_an_async_operation_resumes_when_done()
    {
        var operation = new ManualOperation();
        _host.StartTask(Routine(operation));
        // The brackets pass an array holding one null; a bare null would be taken as the params
        // array itself and fail in the loop.
        _host.StartTask(Routine([null]));
        _host.StopAllTasks();
        _world.Step();
        Assert.Equal(["begin@0", "begin@0"], _log);

        _host.StartTask(Routine(operation));
        _world.Step();
        operation.Finish();
        _world.Step();
        // The three starts fill entries 0 to 2. The operation finishes after frame 2, so the task
        // resumes in frame 3.
        Assert.Equal("after ManualOperation@3", _log[3]);
    }

    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    private sealed class Host : Behaviour
    {
        public Action? OnFixed;

        protected override void FixedUpdate() => OnFixed?.Invoke();
    }
}
