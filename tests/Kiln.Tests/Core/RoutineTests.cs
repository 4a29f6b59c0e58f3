/*
 * Checks coroutines and timed invocations against a clock that moves 0.25 s per frame. Setup must
 * run first, as it creates the Host whose trace list the routines and invoked methods write to.
 * Entries have the form label@frame, so comparing the trace checks both order and timing. Waits is
 * the shared routine: it logs, yields the given wait once and logs again on resuming.
 */
using System.Collections;

namespace Kiln.Tests.Core;

public class RoutineTests : EngineTest
{
    public class Host : ScriptBehaviour
    {
        public readonly List<string> trace = new();
        public void Ping() => trace.Add("ping@" + Time.frameCount);
        /// <summary>
        /// Throws when invoked, to show that a failure does not cancel the repetition.
        /// </summary>
        public void Boom() => throw new InvalidOperationException("boom");
    }

    private sealed class Flag : CustomYieldInstruction
    {
        public bool hold = true;
        public override bool keepWaiting => hold;
    }

    /// <summary>
    /// Opens up the inherited Complete and progress so that a test can drive the operation by hand.
    /// </summary>
    private sealed class Op : AsyncOperation
    {
        public void Finish() => Complete();
        public void Set(float p) => progress = p;
    }

    private Host m_Host = null!;

    private void Setup() => m_Host = new SceneObject("h").AddComponent<Host>();

    private IEnumerator Waits(object? wait, string label)
    {
        // Runs inside StartCoroutine, before any step, which is why the traces start with begin@0.
        m_Host.trace.Add("begin@" + Time.frameCount);
        yield return wait;
        m_Host.trace.Add(label + "@" + Time.frameCount);
    }

    // The clock steps 0.25 s per frame; frame 1 ends game time 0.25.
    public static TheoryData<string, string> Cases => new()
    {
        { "null", "begin@0 resumed@1" },
        { "seconds-1", "begin@0 resumed@4" },
        { "seconds-0", "begin@0 resumed@1" },
        { "seconds-1-half-speed", "begin@0 resumed@8" },
        { "realtime-1-half-speed", "begin@0 resumed@4" },
        { "realtime-1-stopped-time", "begin@0 resumed@4" },
        { "end-of-frame", "begin@0 resumed@1" },
        { "nested", "begin@0 inner@1 resumed@1" },
    };

    /// <summary>
    /// One second takes 1 / 0.25 = 4 frames, or 8 at half speed, where a frame adds 0.125 s of game
    /// time. The realtime wait ignores the scale and needs 4 even when time is stopped. A nested
    /// routine's end resumes the outer one in the same frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Waits_resume_on_the_stepped_clock(string kind, string expected)
    {
        Setup();
        object? wait = kind switch
        {
            "null" => null,
            "seconds-1" or "seconds-1-half-speed" => new WaitForSeconds(1f),
            "seconds-0" => new WaitForSeconds(0f),
            "realtime-1-half-speed" or "realtime-1-stopped-time" => new WaitForSecondsRealtime(1f),
            "end-of-frame" => new WaitForEndOfFrame(),
            "nested" => Inner(),
            _ => throw new ArgumentException(kind),
        };
        if (kind.EndsWith("half-speed", StringComparison.Ordinal)) Time.timeScale = 0.5f;
        if (kind.EndsWith("stopped-time", StringComparison.Ordinal)) Time.timeScale = 0f;
        m_Host.StartCoroutine(Waits(wait, "resumed"));
        // Ten frames leave room for the slowest case, which resumes at frame 8.
        Frames(10);
        Assert.Equal(expected, string.Join(" ", m_Host.trace));

        IEnumerator Inner()
        {
            yield return null;
            m_Host.trace.Add("inner@" + Time.frameCount);
        }
    }

    [Fact]
    public void Custom_waits_hold_while_their_condition_holds()
    {
        Setup();
        var flag = new Flag();
        m_Host.StartCoroutine(Waits(flag, "resumed"));
        Frames(3);
        Assert.Equal(new[] { "begin@0" }, m_Host.trace);
        // Released after frame 3, so the next check of keepWaiting, in frame 4, lets the routine
        // go on.
        flag.hold = false;
        Frames(1);
        Assert.Equal(new[] { "begin@0", "resumed@4" }, m_Host.trace);
    }

    [Fact]
    public void A_routine_waiting_for_another_goes_on_in_the_frame_the_other_ends()
    {
        Setup();
        var inner = m_Host.StartCoroutine(Waits(new WaitForSeconds(0.5f), "inner"));
        // Waits on the handle of a routine that is already running. The inner one ends after 0.5 /
        // 0.25 = 2 frames and the outer must resume in frame 2, not 3.
        m_Host.StartCoroutine(Waits(inner, "outer"));
        Frames(4);
        Assert.Equal(new[] { "begin@0", "begin@0", "inner@2", "outer@2" }, m_Host.trace);
        Assert.True(inner.isDone);
    }

    [Fact]
    public void A_routine_waiting_for_an_operation_resumes_when_it_is_done()
    {
        Setup();
        var op = new Op();
        m_Host.StartCoroutine(Waits(op, "loaded"));
        op.Set(0.5f);
        Frames(2);
        Assert.Equal(0.5f, op.progress);
        Assert.Single(m_Host.trace);
        // Finishing also brings progress from 0.5 to 1. The routine goes on in the following
        // frame, 3.
        op.Finish();
        Frames(1);
        Assert.Equal(new[] { "begin@0", "loaded@3" }, m_Host.trace);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
    }

    public static TheoryData<string> Stoppers => new() { "deactivate", "destroy", "stop-handle", "stop-all", "stop-enumerator" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Routines_end_when_stopped_deactivated_or_destroyed_and_run_their_finally(string how)
    {
        Setup();
        bool cleaned = false;
        // Kept in a variable because "stop-enumerator" has to pass the same instance that was
        // started.
        var e = Forever();
        var c = m_Host.StartCoroutine(e);
        Frames(2);
        switch (how)
        {
            case "deactivate": m_Host.sceneObject.SetActive(false); break;
            case "destroy": Object.Destroy(m_Host.sceneObject); break;
            case "stop-handle": m_Host.StopCoroutine(c); break;
            case "stop-all": m_Host.StopAllCoroutines(); break;
            case "stop-enumerator": m_Host.StopCoroutine(e); break;
        }
        int ticks = m_Host.trace.Count;
        // Reactivating the object must not revive the routine.
        if (how == "deactivate") m_Host.sceneObject.SetActive(true);
        Frames(3);
        Assert.True(c.isDone);
        Assert.True(cleaned);
        // Destroy is deferred, so that case may tick once more before the object goes; the others
        // must stop at once.
        Assert.True(m_Host.trace.Count <= ticks + (how == "destroy" ? 1 : 0));

        IEnumerator Forever()
        {
            try
            {
                // The loop has no exit of its own, so the finally block runs only if the engine
                // disposes the enumerator.
                while (true)
                {
                    m_Host.trace.Add("tick");
                    yield return null;
                }
            }
            finally
            {
                cleaned = true;
            }
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        Setup();
        m_Host.sceneObject.SetActive(false);
        var c = m_Host.StartCoroutine(Waits(null, "x"));
        // A refusal still returns a handle, already done, and the routine's body never begins: not
        // even "begin" is traced.
        Assert.True(c.isDone);
        Assert.Empty(m_Host.trace);
        Assert.Single(Errors);
        // A refused routine is discarded at once, as a stopped one is, so what it holds is let go.
        var held = new Held();
        Assert.True(m_Host.StartCoroutine(held).isDone);
        Assert.True(held.disposed);
    }

    /// <summary>
    /// Written by hand because an iterator method disposed before its first MoveNext skips its
    /// finally blocks, so it could not show the disposal. MoveNext never ends it, so isDone must
    /// come from the refusal.
    /// </summary>
    private sealed class Held : IEnumerator, IDisposable
    {
        public bool disposed;
        public object? Current => null;
        public bool MoveNext() => true;
        public void Reset() { }
        public void Dispose() => disposed = true;
    }

    [Fact]
    public void A_failing_routine_is_logged_with_its_stack_and_ends_while_others_go_on()
    {
        Setup();
        m_Host.StartCoroutine(Failing());
        m_Host.StartCoroutine(Waits(null, "other"));
        Frames(2);
        var ex = Assert.Single(log, l => l.type == LogType.Exception);
        Assert.Contains("routine failed", ex.text);
        Assert.Contains("Failing", ex.stack);
        Assert.Contains("other@1", m_Host.trace);

        static IEnumerator Failing()
        {
            // Yields first, so the exception comes up during a frame and not inside
            // StartCoroutine.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    // The clock steps 0.25 s per frame.
    public static TheoryData<float, float, int, string> Invocations => new()
    {
        { 0.5f, 0f, 6, "ping@2" },
        { 0f, 0f, 3, "ping@1" },
        { 0.5f, 0.5f, 6, "ping@2 ping@4 ping@6" },
        { 0.25f, 0.25f, 3, "ping@1 ping@2 ping@3" },
        { 0f, 0.1f, 2, "ping@1 ping@1 ping@1 ping@2 ping@2 ping@2" },
    };

    /// <summary>
    /// A rate of 0 means a single Invoke. With a rate of 0.1 and no delay, ticks at 0, 0.1 and 0.2
    /// s fall into frame 1 (0.25 s) and those at 0.3, 0.4 and 0.5 into frame 2, three pings each.
    /// </summary>
    [Theory]
    [MemberData(nameof(Invocations))]
    public void Invocations_fire_on_game_time(float delay, float rate, int frames, string expected)
    {
        Setup();
        if (rate > 0f) m_Host.InvokeRepeating("Ping", delay, rate);
        else m_Host.Invoke("Ping", delay);
        // Even a delay of 0 leaves the call pending until the next frame.
        Assert.True(m_Host.IsInvoking("Ping"));
        Frames(frames);
        Assert.Equal(expected, string.Join(" ", m_Host.trace));
    }

    [Fact]
    public void Repeating_invocations_catch_up_a_bounded_number_per_frame_without_losing_ticks()
    {
        Setup();
        Engine.maxInvokeCatchUp = 2;
        m_Host.InvokeRepeating("Ping", 0f, 0.05f);
        Frames(1); // 0.25 s: six ticks due, two run
        Assert.Equal(2, m_Host.trace.Count);
        // Stops the clock so that no new ticks fall due. The four left over then run two per
        // frame, which brings the total to 6.
        clock.frameStep = 0;
        Frames(2);
        Assert.Equal(6, m_Host.trace.Count);
    }

    [Fact]
    public void Cancelled_invocations_and_those_of_destroyed_components_never_fire()
    {
        Setup();
        m_Host.Invoke("Ping", 0.5f);
        m_Host.InvokeRepeating("Ping", 0.5f, 0.5f);
        // Drops both the single and the repeating call, since they share the method name.
        m_Host.CancelInvoke("Ping");
        Assert.False(m_Host.IsInvoking());
        var other = new SceneObject("o").AddComponent<Host>();
        other.Invoke("Ping", 0.25f);
        Object.DestroyImmediate(other);
        // One second of game time, past the due times of 0.25 and 0.5 s.
        Frames(4);
        Assert.Empty(m_Host.trace);
        Assert.Empty(other.trace);
    }

    public static TheoryData<string, float, string> BadInvocations => new()
    {
        { "Missing", 0f, "couldn't be called" },
        { "Ping", -1f, "repeat rate must be positive" },
    };

    [Theory]
    [MemberData(nameof(BadInvocations))]
    public void Bad_invocations_are_refused_with_an_error(string method, float rate, string message)
    {
        Setup();
        // The sign of the rate picks the call: the "Missing" row goes through Invoke, the negative
        // one through InvokeRepeating.
        if (rate < 0f) m_Host.InvokeRepeating(method, 0f, rate);
        else m_Host.Invoke(method, 0f);
        Frames(2);
        Assert.Contains(message, Assert.Single(Errors));
        Assert.Empty(m_Host.trace);
    }

    [Fact]
    public void A_failing_invocation_is_logged_and_the_repeat_goes_on()
    {
        Setup();
        // Scheduled before Ping with the same timing, so its exception must not keep Ping from
        // running in that frame.
        m_Host.InvokeRepeating("Boom", 0f, 0.25f);
        m_Host.InvokeRepeating("Ping", 0f, 0.25f);
        Frames(2);
        // Ticks at 0, 0.25 and 0.5 s.
        Assert.Equal(3, log.Count(l => l.type == LogType.Exception && l.text.Contains("boom")));
        Assert.Equal(3, m_Host.trace.Count);
    }
}
