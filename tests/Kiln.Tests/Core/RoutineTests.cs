using System.Collections;

namespace Kiln.Tests.Core;

public class RoutineTests : EngineTest
{
    public class Host : ScriptBehaviour
    {
        public readonly List<string> trace = new();
        public void Ping() => trace.Add("ping@" + Time.frameCount);
        public void Boom() => throw new InvalidOperationException("boom");
    }

    private sealed class Flag : CustomYieldInstruction
    {
        public bool hold = true;
        public override bool keepWaiting => hold;
    }

    private sealed class Op : AsyncOperation
    {
        public void Finish() => Complete();
        public void Set(float p) => progress = p;
    }

    private Host host = null!;

    private void Setup() => host = new SceneObject("h").AddComponent<Host>();

    private IEnumerator Waits(object? wait, string label)
    {
        host.trace.Add("begin@" + Time.frameCount);
        yield return wait;
        host.trace.Add(label + "@" + Time.frameCount);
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
        host.StartCoroutine(Waits(wait, "resumed"));
        Frames(10);
        Assert.Equal(expected, string.Join(" ", host.trace));

        IEnumerator Inner()
        {
            yield return null;
            host.trace.Add("inner@" + Time.frameCount);
        }
    }

    [Fact]
    public void Custom_waits_hold_while_their_condition_holds()
    {
        Setup();
        var flag = new Flag();
        host.StartCoroutine(Waits(flag, "resumed"));
        Frames(3);
        Assert.Equal(new[] { "begin@0" }, host.trace);
        flag.hold = false;
        Frames(1);
        Assert.Equal(new[] { "begin@0", "resumed@4" }, host.trace);
    }

    [Fact]
    public void A_routine_waiting_for_another_goes_on_in_the_frame_the_other_ends()
    {
        Setup();
        var inner = host.StartCoroutine(Waits(new WaitForSeconds(0.5f), "inner"));
        host.StartCoroutine(Waits(inner, "outer"));
        Frames(4);
        Assert.Equal(new[] { "begin@0", "begin@0", "inner@2", "outer@2" }, host.trace);
        Assert.True(inner.isDone);
    }

    [Fact]
    public void A_routine_waiting_for_an_operation_resumes_when_it_is_done()
    {
        Setup();
        var op = new Op();
        host.StartCoroutine(Waits(op, "loaded"));
        op.Set(0.5f);
        Frames(2);
        Assert.Equal(0.5f, op.progress);
        Assert.Single(host.trace);
        op.Finish();
        Frames(1);
        Assert.Equal(new[] { "begin@0", "loaded@3" }, host.trace);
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
        var e = Forever();
        var c = host.StartCoroutine(e);
        Frames(2);
        switch (how)
        {
            case "deactivate": host.sceneObject.SetActive(false); break;
            case "destroy": Object.Destroy(host.sceneObject); break;
            case "stop-handle": host.StopCoroutine(c); break;
            case "stop-all": host.StopAllCoroutines(); break;
            case "stop-enumerator": host.StopCoroutine(e); break;
        }
        int ticks = host.trace.Count;
        if (how == "deactivate") host.sceneObject.SetActive(true);
        Frames(3);
        Assert.True(c.isDone);
        Assert.True(cleaned);
        Assert.True(host.trace.Count <= ticks + (how == "destroy" ? 1 : 0));

        IEnumerator Forever()
        {
            try
            {
                while (true)
                {
                    host.trace.Add("tick");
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
        host.sceneObject.SetActive(false);
        var c = host.StartCoroutine(Waits(null, "x"));
        Assert.True(c.isDone);
        Assert.Empty(host.trace);
        Assert.Single(Errors);
    }

    [Fact]
    public void A_failing_routine_is_logged_with_its_stack_and_ends_while_others_go_on()
    {
        Setup();
        host.StartCoroutine(Failing());
        host.StartCoroutine(Waits(null, "other"));
        Frames(2);
        var ex = Assert.Single(log, l => l.type == LogType.Exception);
        Assert.Contains("routine failed", ex.text);
        Assert.Contains("Failing", ex.stack);
        Assert.Contains("other@1", host.trace);

        static IEnumerator Failing()
        {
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

    [Theory]
    [MemberData(nameof(Invocations))]
    public void Invocations_fire_on_game_time(float delay, float rate, int frames, string expected)
    {
        Setup();
        if (rate > 0f) host.InvokeRepeating("Ping", delay, rate);
        else host.Invoke("Ping", delay);
        Assert.True(host.IsInvoking("Ping"));
        Frames(frames);
        Assert.Equal(expected, string.Join(" ", host.trace));
    }

    [Fact]
    public void Repeating_invocations_catch_up_a_bounded_number_per_frame_without_losing_ticks()
    {
        Setup();
        Engine.maxInvokeCatchUp = 2;
        host.InvokeRepeating("Ping", 0f, 0.05f);
        Frames(1); // 0.25 s: six ticks due, two run
        Assert.Equal(2, host.trace.Count);
        clock.frameStep = 0;
        Frames(2);
        Assert.Equal(6, host.trace.Count);
    }

    [Fact]
    public void Cancelled_invocations_and_those_of_destroyed_components_never_fire()
    {
        Setup();
        host.Invoke("Ping", 0.5f);
        host.InvokeRepeating("Ping", 0.5f, 0.5f);
        host.CancelInvoke("Ping");
        Assert.False(host.IsInvoking());
        var other = new SceneObject("o").AddComponent<Host>();
        other.Invoke("Ping", 0.25f);
        Object.DestroyImmediate(other);
        Frames(4);
        Assert.Empty(host.trace);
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
        if (rate < 0f) host.InvokeRepeating(method, 0f, rate);
        else host.Invoke(method, 0f);
        Frames(2);
        Assert.Contains(message, Assert.Single(Errors));
        Assert.Empty(host.trace);
    }

    [Fact]
    public void A_failing_invocation_is_logged_and_the_repeat_goes_on()
    {
        Setup();
        host.InvokeRepeating("Boom", 0f, 0.25f);
        host.InvokeRepeating("Ping", 0f, 0.25f);
        Frames(2);
        // Ticks at 0, 0.25 and 0.5 s.
        Assert.Equal(3, log.Count(l => l.type == LogType.Exception && l.text.Contains("boom")));
        Assert.Equal(3, host.trace.Count);
    }
}
