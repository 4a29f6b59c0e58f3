/*
 * Keeps one shared list of pending calls to script methods found by name, and runs those that have
 * come due. Schedule looks the method up once through Messages.FindMethod and stores a ready
 * delegate, so RunDue only compares times and calls. Cancel and RunDue flag entries as dead, and
 * RunDue drops them after its loop, which keeps indices steady while called methods schedule or
 * cancel others.
 */
using System.Reflection;

namespace Kiln;

/// <summary>Delayed and repeating calls by method name, on scaled game time.</summary>
internal static class Invoker
{
    private sealed class Invocation
    {
        public ScriptBehaviour owner = null!;
        public string name = "";
        public Action action = null!;
        /// <summary>
        /// Time of the next call on the Time.s_Time scale; a repeating entry moves it on by rate.
        /// </summary>
        public double due;
        public double rate;
        public bool repeating;
        public bool dead;
    }

    private static readonly List<Invocation> s_List = new();
    private static readonly Predicate<Invocation> s_IsDead = i => i.dead;
    private static bool s_AnyDead;

    internal static void Reset()
    {
        s_List.Clear();
        s_AnyDead = false;
    }

    /// <summary>
    /// Adds nothing for a destroyed owner, a missing parameterless method or a bad repeat rate.
    /// Scheduling a name twice makes two independent entries.
    /// </summary>
    internal static void Schedule(ScriptBehaviour owner, string methodName, float delay, float rate, bool repeating)
    {
        if (owner.m_Destroyed) return;
        MethodInfo? m = Messages.FindMethod(owner.GetType(), methodName, 0);
        if (m is null)
        {
            Debug.LogError("Trying to Invoke method: " + owner.GetType().Name + "." + methodName + " couldn't be called.");
            return;
        }
        // Written as a negation so that NaN is refused too.
        if (repeating && !(rate > 0f))
        {
            // A zero or negative period would fire without end inside one frame.
            Debug.LogError("InvokeRepeating " + owner.GetType().Name + "." + methodName + ": the repeat rate must be positive, got " + rate.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
            return;
        }
        // A method with a result cannot bind to Action, so it goes through reflection and the
        // result is dropped.
        Action action = m.ReturnType == typeof(void)
            ? (Action)m.CreateDelegate(typeof(Action), owner)
            : () => m.Invoke(owner, null);
        s_List.Add(new Invocation
        {
            owner = owner,
            name = methodName,
            action = action,
            due = Time.s_Time + Math.Max(0f, delay),
            rate = rate,
            repeating = repeating,
        });
    }

    /// <summary>
    /// A null methodName matches all of the owner's entries.
    /// </summary>
    internal static void Cancel(ScriptBehaviour owner, string? methodName)
    {
        var list = s_List;
        for (int i = 0; i < list.Count; i++)
        {
            var inv = list[i];
            if (!inv.dead && ReferenceEquals(inv.owner, owner) && (methodName is null || inv.name == methodName))
            {
                inv.dead = true;
                s_AnyDead = true;
            }
        }
    }

    internal static bool IsInvoking(ScriptBehaviour owner, string? methodName)
    {
        var list = s_List;
        for (int i = 0; i < list.Count; i++)
        {
            var inv = list[i];
            if (!inv.dead && ReferenceEquals(inv.owner, owner) && (methodName is null || inv.name == methodName)) return true;
        }
        return false;
    }

    internal static void RunDue()
    {
        var list = s_List;
        // Calls added by a running method land beyond n and wait for the next pass, even with no
        // delay.
        int n = list.Count;
        double now = Time.s_Time + Scheduler.Tolerance;
        int maxCatchUp = Math.Max(1, Engine.maxInvokeCatchUp);
        for (int i = 0; i < n; i++)
        {
            var inv = list[i];
            if (inv.dead) continue;
            if (inv.owner.m_Destroyed)
            {
                inv.dead = true;
                s_AnyDead = true;
                continue;
            }
            if (inv.due > now) continue;
            if (!inv.repeating)
            {
                // Flagged before the call, so the method can schedule itself again and IsInvoking
                // no longer counts this entry.
                inv.dead = true;
                s_AnyDead = true;
                Call(inv);
                continue;
            }
            // Makes up missed periods: due 1.0, rate 0.1 and now 1.35 give four calls and leave
            // due at 1.4. Past the limit, the rest stay due for later passes.
            for (int k = 0; k < maxCatchUp && !inv.dead && inv.due <= now; k++)
            {
                inv.due += inv.rate;
                Call(inv);
                if (inv.owner.m_Destroyed) inv.dead = true;
            }
        }
        if (s_AnyDead)
        {
            list.RemoveAll(s_IsDead);
            s_AnyDead = false;
        }
    }

    /// <summary>
    /// Logs failures so that one throwing method does not stop the others; reflection wraps the
    /// real exception, hence the unwrapping.
    /// </summary>
    private static void Call(Invocation inv)
    {
        try { inv.action(); }
        catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
