/*
 * Checks how timed sequences start, wait, resume, fail and stop. Each test makes an engine, puts a
 * Probe on it as the owner, starts iterators there and then steps the engine by hand, so the test
 * decides how much time passes. Most sequences come from Probe.Steps, which logs "step n" before
 * its wait number n and "done" after the last one. The tests compare that log with the frames run
 * so far.
 */
using System.Collections;

namespace Chainline.Engine.Tests;

public class CoroutineTests
{
    /// <summary>
    /// Both kinds of wait are fed by the frame length given to Run, not by the wall clock. At scale
    /// 0.5, 1.5 real seconds are 0.75 game seconds, so the wait goes on, and 2.0 are exactly 1.
    /// Scale 0 freezes the game-time wait however long it runs, while the real-time wait ignores
    /// the scale.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.9f, false)]
    [InlineData(1f, false, 1.0f, true)]
    [InlineData(0f, false, 5.0f, false)]
    [InlineData(0f, true, 1.0f, true)]
    [InlineData(0.5f, false, 1.5f, false)]
    [InlineData(0.5f, false, 2.0f, true)]
    [InlineData(0.5f, true, 1.0f, true)]
    public void A_wait_of_one_second_counts_game_or_real_time(float timeScale, bool realTime, float realSecondsPassed, bool resumed)
    {
        GameEngine engine = TestEngine.Make();
        Probe owner = Probe.On(engine, "owner");
        var log = new List<string>();
        object wait = realTime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
        engine.Time.timeScale = timeScale;

        owner.StartCoroutine(Probe.Steps(log, wait));
        // Whole tenths keep the sums exact enough for the boundary rows.
        engine.Run((int)Math.Round(realSecondsPassed * 10), 0.1f);

        Assert.Equal(resumed, log.Contains("done"));
    }

    [Fact]
    public void A_sequence_runs_to_its_first_wait_at_once_and_then_one_wait_per_frame()
    {
        GameEngine engine = TestEngine.Make();
        Probe owner = Probe.On(engine, "owner");
        var log = new List<string>();

        Coroutine co = owner.StartCoroutine(Probe.Steps(log, null, null));
        Assert.Equal(["step 0"], log);
        engine.Step(TestEngine.Frame);
        Assert.Equal(["step 0", "step 1"], log);
        // The second null is used up here, so the sequence ends and leaves the engine's count
        // within this same step.
        engine.Step(TestEngine.Frame);

        Assert.Equal(["step 0", "step 1", "done"], log);
        Assert.True(co.finished);
        Assert.Equal(0, engine.Coroutines.Count);
    }

    public static TheoryData<string> TaskEndings => ["ran", "faulted", "cancelled"];

    [Theory]
    [MemberData(nameof(TaskEndings))]
    public async Task WaitForTask_resumes_on_the_frame_loop_however_the_task_ends(string ending)
    {
        GameEngine engine = TestEngine.Make();
        Probe owner = Probe.On(engine, "owner");
        // With this option, completing the source does not run continuations inline on the
        // completing thread.
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Managed thread ids are positive, so -1 means the sequence has not resumed yet.
        int resumedOn = -1;
        TaskStatus seen = TaskStatus.Created;
        IEnumerator Sequence()
        {
            yield return new WaitForTask(source.Task);
            resumedOn = Environment.CurrentManagedThreadId;
            seen = source.Task.Status;
        }

        owner.StartCoroutine(Sequence());
        engine.Run(3);
        Assert.Equal(-1, resumedOn);

        // The task ends on a pool thread, away from the frame loop. Ending it must not resume the
        // sequence; that takes the next engine step.
        await Task.Run(() =>
        {
            switch (ending)
            {
                case "ran":
                    source.SetResult();
                    break;
                case "faulted":
                    source.SetException(new IOException("network down"));
                    break;
                default:
                    source.SetCanceled();
                    break;
            }
        });
        Assert.Equal(-1, resumedOn);
        // Read after the await, because the test may continue on another thread than the one it
        // started on. The step below runs on this thread.
        int loopThread = Environment.CurrentManagedThreadId;
        engine.Step(TestEngine.Frame);

        Assert.Equal(loopThread, resumedOn);
        TaskStatus expected = ending switch
        {
            "ran" => TaskStatus.RanToCompletion,
            "faulted" => TaskStatus.Faulted,
            _ => TaskStatus.Canceled,
        };
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_failing_sequence_is_logged_and_dropped_while_the_others_go_on()
    {
        GameEngine engine = TestEngine.Make();
        // Off, so that the errors reach the log and the run goes on to its fifth frame.
        engine.RethrowErrors = false;
        var sink = new CaptureSink();
        engine.Log.AddSink(sink);
        Probe owner = Probe.On(engine, "owner");
        var log = new List<string>();
        int polls = 0;
        // The first poll returns false and the second throws, so this failure comes from a wait's
        // condition. Broken covers the other case, an exception from the iterator's own body after
        // its first wait.
        owner.StartCoroutine(Probe.Steps([], new WaitUntil(() => ++polls < 2 ? false : throw new InvalidOperationException("broken condition"))));
        owner.StartCoroutine(Broken());
        owner.StartCoroutine(Probe.Steps(log, null, null, null));

        engine.Run(5);

        Assert.Equal(["step 0", "step 1", "step 2", "done"], log);
        Assert.Equal(2, sink.Messages(LogLevel.Error).Count(m => m.StartsWith("Timed sequence of owner failed", StringComparison.Ordinal)));
        Assert.Equal(0, engine.Coroutines.Count);
        // One update for each of the five frames: a failed sequence does not cost its owner an
        // update.
        Assert.Equal(5, owner.updates);

        static IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("broken step");
        }
    }

    [Fact]
    public void Sequences_end_with_their_owner_and_keep_going_while_it_is_hidden()
    {
        GameEngine engine = TestEngine.Make();
        Probe dialog = Probe.On(engine, "dialog");
        Probe doomed = Probe.On(engine, "doomed");
        var dialogLog = new List<string>();
        var doomedLog = new List<string>();
        dialog.StartCoroutine(Probe.Steps(dialogLog, new WaitForSecondsRealtime(0.1f), new WaitForSecondsRealtime(0.1f)));
        doomed.StartCoroutine(Probe.Steps(doomedLog, new WaitForSeconds(0.1f), new WaitForSeconds(0.1f)));

        dialog.gameObject.SetActive(false);
        engine.Destroy(doomed.gameObject);
        engine.Run(20);

        Assert.Equal(["step 0", "step 1", "done"], dialogLog);
        Assert.Equal(["step 0"], doomedLog);
        // Starting on a destroyed owner gives back a handle that is already finished and runs
        // nothing, not even "step 0". The cast passes one null wait; a bare null would be taken as
        // the whole argument array.
        Coroutine late = doomed.StartCoroutine(Probe.Steps(doomedLog, (object?)null));
        Assert.True(late.finished);
        Assert.Equal(["step 0"], doomedLog);
    }

    [Fact]
    public void Waiting_on_a_nested_sequence_or_a_started_one()
    {
        GameEngine engine = TestEngine.Make();
        Probe owner = Probe.On(engine, "owner");
        var log = new List<string>();
        // Waits first on a bare iterator and then on the handle of a sequence started separately.
        // Outer resumes only after the inner one has logged "done".
        IEnumerator Outer()
        {
            yield return Probe.Steps(log, new WaitForSeconds(0.5f));
            log.Add("after nested");
            yield return owner.StartCoroutine(Probe.Steps(log, new WaitForSeconds(0.5f)));
            log.Add("after started");
        }

        owner.StartCoroutine(Outer());
        // Three frames make 0.75 s: the nested 0.5 s wait is over and the started sequence has
        // logged its first step, but its own 0.5 s is still running. Two more frames reach 1.25 s,
        // enough to end it.
        engine.Run(3, 0.25f);
        Assert.Equal(["step 0", "done", "after nested", "step 0"], log);
        engine.Run(2, 0.25f);

        Assert.Equal(["step 0", "done", "after nested", "step 0", "done", "after started"], log);
    }

    [Fact]
    public void Stopping_a_sequence_or_all_of_an_owner()
    {
        GameEngine engine = TestEngine.Make();
        Probe owner = Probe.On(engine, "owner");
        Probe other = Probe.On(engine, "other");
        var log = new List<string>();
        Coroutine one = owner.StartCoroutine(Probe.Steps(log, null, null));
        owner.StartCoroutine(Probe.Steps(log, null, null));
        other.StartCoroutine(Probe.Steps(log, (object?)null));

        owner.StopCoroutine(one);
        engine.Step(TestEngine.Frame);
        owner.StopAllCoroutines();
        engine.Run(3);

        // The three "step 0" entries come from the starts. In the single step the owner's second
        // sequence logs "step 1" and the other owner's logs "done". The owner's second sequence is
        // then stopped, so its "done" never appears.
        Assert.Equal(["step 0", "step 0", "step 0", "step 1", "done"], log);
        Assert.True(one.finished);
    }
}
