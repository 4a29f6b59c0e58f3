/*
 * Runs iterator methods as routines spread over frames, together with the waits they can yield and
 * the operations they can wait for. Scheduler.Start runs a routine to its first wait at once; Step
 * turns each yielded value into a recorded wait, and ResumeFrame steps the routines whose wait is
 * over. End-of-frame waits have their own list, run by ResumeEndOfFrame, and a routine waiting for
 * another is stepped by Finish when that one ends. AsyncOperation keeps a separate list that
 * AdvanceAll drives. The routine lists take no lock, unlike the operation list.
 */
using System.Collections;

namespace Kiln;

/// <summary>Base of the objects a routine can yield to wait.</summary>
public class YieldInstruction { }

/// <summary>Waits the given seconds of scaled game time (at least one frame).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    internal readonly float m_Seconds;
    public WaitForSeconds(float seconds) { m_Seconds = seconds; }
}

/// <summary>Resumes after rendering, at the end of the frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A wait that lasts while <see cref="keepWaiting"/> is true (checked once per frame, from the next frame on).</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    public object? Current => null;
    /// <summary>
    /// Lets the wait also be driven by hand as an iterator; Scheduler reads keepWaiting directly
    /// instead.
    /// </summary>
    public bool MoveNext() => keepWaiting;
    public virtual void Reset() { }

    /// <summary>Called when a routine yields this wait (timed waits start counting here).</summary>
    internal virtual void Arm() { }
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    /// <summary>
    /// A negative value means the timer is not running.
    /// </summary>
    private double m_Until = -1;

    public WaitForSecondsRealtime(float time) { waitTime = time; }

    /// <summary>
    /// Read when the timer is armed, so a change during a wait takes effect at the next arming.
    /// </summary>
    public float waitTime { get; set; }

    internal override void Arm() => m_Until = Engine.RealNow + waitTime;

    public override bool keepWaiting
    {
        get
        {
            // Covers use without the scheduler, which arms the wait when it is yielded.
            if (m_Until < 0) Arm();
            if (Engine.RealNow + Scheduler.Tolerance < m_Until) return true;
            // Clearing the target lets the same instance be used for another wait.
            m_Until = -1;
            return false;
        }
    }

    public override void Reset() => m_Until = -1;
}

/// <summary>Waits until the condition becomes true.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> m_Predicate;
    public WaitUntil(Func<bool> predicate) { m_Predicate = predicate; }
    public override bool keepWaiting => !m_Predicate();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> m_Predicate;
    public WaitWhile(Func<bool> predicate) { m_Predicate = predicate; }
    public override bool keepWaiting => m_Predicate();
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// Seconds uses m_Until, and Custom and Async use m_WaitObject. Ready returns false for Routine
    /// and EndOfFrame, because Finish and ResumeEndOfFrame resume those.
    /// </summary>
    internal enum Wait : byte { None, NextFrame, Seconds, Custom, Routine, Async, EndOfFrame }

    internal readonly ScriptBehaviour m_Owner;
    /// <summary>
    /// Stays the iterator given at the start, which Stop compares, while m_Top moves to whichever
    /// nested iterator is running.
    /// </summary>
    internal readonly IEnumerator m_Root;
    internal IEnumerator m_Top;
    /// <summary>
    /// A stack of the iterators suspended beneath m_Top, outermost first.
    /// </summary>
    internal List<IEnumerator>? m_Parents;
    internal Wait m_Wait;
    internal int m_ResumeFrame;
    internal double m_Until;
    internal object? m_WaitObject;
    internal bool m_Done;
    internal List<Coroutine>? m_Waiters;
    internal string? m_MethodName;

    internal Coroutine(ScriptBehaviour owner, IEnumerator root)
    {
        m_Owner = owner;
        m_Root = root;
        m_Top = root;
    }

    /// <summary>True once the routine ended, failed or was stopped.</summary>
    public bool isDone => m_Done;

    /// <summary>
    /// Such a routine joins no list and leaves the owner's count alone; yielding it costs one
    /// frame.
    /// </summary>
    internal static Coroutine Finished(ScriptBehaviour owner, IEnumerator root) => new(owner, root) { m_Done = true };
}

/// <summary>Runs routines: resumes them once per frame after Update, and at the end of the frame.</summary>
internal static class Scheduler
{
    /// <summary>Time comparisons forgive this much, so sums of frame steps reach their targets.</summary>
    internal const double Tolerance = 1e-6;

    private static readonly List<Coroutine> s_Routines = new(256);
    /// <summary>
    /// Two lists swap roles at each end of frame, so a routine that yields WaitForEndOfFrame again
    /// during the pass lands in the other list and runs next time.
    /// </summary>
    private static List<Coroutine> s_EndOfFrame = new();
    private static List<Coroutine> s_EndOfFrameSpare = new();
    private static bool s_AnyDone;
    private static readonly Predicate<Coroutine> s_IsDone = r => r.m_Done;

    internal static void Reset()
    {
        s_Routines.Clear();
        s_EndOfFrame.Clear();
        s_EndOfFrameSpare.Clear();
        s_AnyDone = false;
    }

    internal static Coroutine Start(ScriptBehaviour owner, IEnumerator e)
    {
        var r = new Coroutine(owner, e);
        // Listed and counted before its first step, so code in that step can already stop it. The
        // returned routine may be done if it never reached a wait.
        s_Routines.Add(r);
        owner.m_RoutineCount++;
        Step(r);
        return r;
    }

    /// <summary>Runs the routine to its next wait.</summary>
    private static void Step(Coroutine r)
    {
        while (true)
        {
            bool more;
            try
            {
                // An exception in a nested iterator ends the whole routine; the iterator that
                // yielded it gets no chance to catch it.
                more = r.m_Top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Finish(r);
                return;
            }
            // The code just run may have stopped this very routine, and a done routine must not
            // register a new wait.
            if (r.m_Done) return;
            if (!more)
            {
                DisposeOne(r.m_Top);
                if (r.m_Parents is null || r.m_Parents.Count == 0)
                {
                    Finish(r);
                    return;
                }
                // The parent goes on in the same call, so the end of a nested iterator costs no
                // extra frame.
                r.m_Top = r.m_Parents[^1];
                r.m_Parents.RemoveAt(r.m_Parents.Count - 1);
                continue;
            }
            object? y = r.m_Top.Current;
            r.m_WaitObject = null;
            // A routine that yields null in frame 10 gets 11 here, so a ResumeFrame pass later in
            // frame 10 leaves it waiting.
            r.m_ResumeFrame = Time.frameCount + 1;
            switch (y)
            {
                case null:
                    r.m_Wait = Coroutine.Wait.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.m_Wait = Coroutine.Wait.Seconds;
                    // Yielding 0.5 seconds at time 2.0 gives 2.5. With 0 seconds the time is
                    // already reached, but m_ResumeFrame still holds the routine until the next
                    // frame.
                    r.m_Until = Time.s_Time + w.m_Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.m_Wait = Coroutine.Wait.EndOfFrame;
                    s_EndOfFrame.Add(r);
                    return;
                case Coroutine other:
                    // A finished routine will wake nobody again, and one waiting for itself would
                    // never end, so both cases wait a single frame.
                    if (other.m_Done || ReferenceEquals(other, r))
                    {
                        r.m_Wait = Coroutine.Wait.NextFrame;
                    }
                    else
                    {
                        r.m_Wait = Coroutine.Wait.Routine;
                        (other.m_Waiters ??= new List<Coroutine>()).Add(r);
                    }
                    return;
                case AsyncOperation op:
                    r.m_Wait = op.isDone ? Coroutine.Wait.NextFrame : Coroutine.Wait.Async;
                    r.m_WaitObject = op;
                    return;
                // Must come before the IEnumerator case, which these waits also match; there they
                // would be run as nested iterators and not armed.
                case CustomYieldInstruction custom:
                    r.m_Wait = Coroutine.Wait.Custom;
                    r.m_WaitObject = custom;
                    custom.Arm();
                    return;
                case IEnumerator nested:
                    (r.m_Parents ??= new List<IEnumerator>()).Add(r.m_Top);
                    // The nested iterator starts at once, within the same frame.
                    r.m_Top = nested;
                    continue;
                default:
                    r.m_Wait = Coroutine.Wait.NextFrame;
                    return;
            }
        }
    }

    private static bool Ready(Coroutine r)
    {
        switch (r.m_Wait)
        {
            case Coroutine.Wait.NextFrame:
                return Time.frameCount >= r.m_ResumeFrame;
            case Coroutine.Wait.Seconds:
                return Time.frameCount >= r.m_ResumeFrame && Time.s_Time + Tolerance >= r.m_Until;
            case Coroutine.Wait.Async:
                // No frame check here: the routine resumes in the first ResumeFrame pass that
                // finds the operation done.
                return ((AsyncOperation)r.m_WaitObject!).isDone;
            case Coroutine.Wait.Custom:
                if (Time.frameCount < r.m_ResumeFrame) return false;
                // The condition is caller code. If it throws, the routine ends rather than failing
                // again on every frame.
                try { return !((CustomYieldInstruction)r.m_WaitObject!).keepWaiting; }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    Finish(r);
                    return false;
                }
            default:
                return false;
        }
    }

    internal static void ResumeFrame()
    {
        var list = s_Routines;
        // Routines started during the pass are appended beyond n. They have already run their
        // first step and are looked at from the next pass on.
        int n = list.Count;
        int frame = Time.frameCount;
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            if (r.m_Done) continue;
            var owner = r.m_Owner;
            // An inactive owner object ends its routines rather than pausing them, so activating
            // it again does not continue them. The owner's enabled flag is not consulted.
            if (owner.m_Destroyed || !owner.m_SceneObject.m_ActiveInHierarchy)
            {
                Finish(r);
                continue;
            }
            // The common wait, a plain next frame, is decided here without a call.
            bool ready = r.m_Wait == Coroutine.Wait.NextFrame ? frame >= r.m_ResumeFrame : Ready(r);
            // The condition tested by Ready may itself have stopped the routine, hence the second
            // look at m_Done.
            if (ready && !r.m_Done) Step(r);
        }
        if (s_AnyDone)
        {
            // Finished routines stay listed until this sweep, which keeps indexes stable for the
            // loop above and for the Stop methods while steps end other routines.
            list.RemoveAll(s_IsDone);
            s_AnyDone = false;
        }
    }

    internal static void ResumeEndOfFrame()
    {
        if (s_EndOfFrame.Count == 0) return;
        var run = s_EndOfFrame;
        s_EndOfFrame = s_EndOfFrameSpare;
        s_EndOfFrameSpare = run;
        for (int i = 0; i < run.Count; i++)
        {
            var r = run[i];
            if (r.m_Done) continue;
            if (r.m_Owner.m_Destroyed || !r.m_Owner.m_SceneObject.m_ActiveInHierarchy) { Finish(r); continue; }
            Step(r);
        }
        run.Clear();
    }

    private static void Finish(Coroutine r)
    {
        // Keeps a second call from lowering the owner's count twice.
        if (r.m_Done) return;
        // Set before anything is disposed or woken, since finally blocks and waiters can call back
        // into the scheduler and must find this routine ended.
        r.m_Done = true;
        r.m_Wait = Coroutine.Wait.None;
        s_AnyDone = true;
        r.m_Owner.m_RoutineCount--;
        // Stopped part-way: let iterator finally blocks run.
        DisposeOne(r.m_Top);
        if (r.m_Parents is not null)
        {
            // Innermost first, the order in which nested finally blocks would unwind.
            for (int i = r.m_Parents.Count - 1; i >= 0; i--) DisposeOne(r.m_Parents[i]);
            r.m_Parents.Clear();
        }
        var waiters = r.m_Waiters;
        if (waiters is null) return;
        r.m_Waiters = null;
        // A routine waiting for this one goes on in the same frame.
        for (int i = 0; i < waiters.Count; i++)
        {
            var w = waiters[i];
            // A waiter stopped in the meantime is still in this list and is skipped. Waking can
            // cascade: if C waits for B and B for A, the end of A may finish all three in one
            // call.
            if (w.m_Done || w.m_Wait != Coroutine.Wait.Routine) continue;
            if (w.m_Owner.m_Destroyed || !w.m_Owner.m_SceneObject.m_ActiveInHierarchy) { Finish(w); continue; }
            Step(w);
        }
    }

    private static void DisposeOne(IEnumerator e)
    {
        if (e is IDisposable d)
        {
            // Logged here so that a failing finally block does not keep the remaining iterators
            // from being disposed or the waiters from being woken.
            try { d.Dispose(); } catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    internal static void Stop(Coroutine r) => Finish(r);

    internal static void Stop(ScriptBehaviour owner, IEnumerator e)
    {
        if (owner.m_RoutineCount == 0) return;
        var list = s_Routines;
        for (int i = 0; i < list.Count; i++)
        {
            // Matches the same iterator object that was passed to Start; calling the iterator
            // method again makes a new object, which matches nothing.
            if (!list[i].m_Done && ReferenceEquals(list[i].m_Owner, owner) && ReferenceEquals(list[i].m_Root, e)) Finish(list[i]);
        }
    }

    internal static void StopByName(ScriptBehaviour owner, string name)
    {
        if (owner.m_RoutineCount == 0) return;
        var list = s_Routines;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].m_Done && ReferenceEquals(list[i].m_Owner, owner) && list[i].m_MethodName == name) Finish(list[i]);
        }
    }

    internal static void StopAll(ScriptBehaviour owner)
    {
        if (owner.m_RoutineCount == 0) return;
        var list = s_Routines;
        // Count is read afresh each time round, so a routine this owner starts while a waiter is
        // being woken is stopped as well.
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].m_Done && ReferenceEquals(list[i].m_Owner, owner)) Finish(list[i]);
        }
    }
}

/// <summary>
/// An operation that completes over frames (scene loads, asset loads). The engine calls
/// <see cref="Update"/> once per frame until <see cref="Complete"/> is called.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private static readonly List<AsyncOperation> s_Active = new();
    // s_Active's count, written under its lock: a frame with no operation takes no lock.
    private static volatile int s_ActiveCount;
    private Action<AsyncOperation>? m_Completed;
    private float m_Progress;

    public AsyncOperation()
    {
        lock (s_Active)
        {
            // Constructing an operation is enough to schedule it; AdvanceAll picks it up on its
            // next call.
            s_Active.Add(this);
            s_ActiveCount = s_Active.Count;
        }
    }

    /// <summary>0..1; 1 once done.</summary>
    public float progress
    {
        get => m_Progress;
        protected set => m_Progress = Mathf.Clamp01(value);
    }

    public bool isDone { get; private set; }

    public int priority { get; set; }

    /// <summary>For scene loads: when false the load stops at 0.9 until it is set.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once when done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone)
            {
                try { value(this); } catch (Exception e) { Debug.LogException(e); }
            }
            else m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    /// <summary>One frame of work.</summary>
    protected virtual void Update() { }

    protected void Complete()
    {
        if (isDone) return;
        m_Progress = 1f;
        // Set before the handlers run, so they see a finished operation, and a handler added from
        // inside one runs at once.
        isDone = true;
        lock (s_Active)
        {
            s_Active.Remove(this);
            s_ActiveCount = s_Active.Count;
        }
        var handlers = m_Completed;
        m_Completed = null;
        if (handlers is null) return;
        // Handlers are called one by one so that an exception in one does not skip the rest. The
        // lock has been released by now, so they can create operations freely.
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
        {
            try { h(this); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>An operation that is already done.</summary>
    public static AsyncOperation CompletedOperation()
    {
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    internal static void AdvanceAll()
    {
        if (s_ActiveCount == 0) return;
        AsyncOperation[] snapshot;
        lock (s_Active)
        {
            if (s_Active.Count == 0) return;
            // Updates can add and remove operations, so the loop works on a copy; operations
            // created during it get their first Update on the next call.
            snapshot = s_Active.ToArray();
        }
        for (int i = 0; i < snapshot.Length; i++)
        {
            var op = snapshot[i];
            // An earlier Update in this pass may have completed it.
            if (op.isDone) continue;
            try { op.Update(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                // Completing a failed operation frees the routines waiting on it, so isDone means
                // ended, not succeeded.
                op.Complete();
            }
        }
    }

    internal static void ResetAll()
    {
        lock (s_Active)
        {
            // Operations are dropped without being completed: isDone keeps its value and no
            // handlers run.
            s_Active.Clear();
            s_ActiveCount = 0;
        }
    }
}
