/*
 * Supplies two helpers for battle tests: an object that appends a word to a list for each
 * lifecycle call it receives, and a disposable scope that enters a fresh battle context and
 * gathers its log lines. Tests steer the object through its public fields and read the list
 * afterwards. Disposing the scope disposes the handle that Enter returned.
 */
using System.Globalization;
using Battle.Core;

namespace Battle.Tests;

/// <summary>A battle object with nothing but what the logic manager and the timers read; records its calls.</summary>
public sealed class StubObj : IUnitTarget, IBehaviorObj
{
    public StubObj(LogicMgr? L, int index = 1, int camp = 1)
    {
        this.L = L;
        this.index = index;
        this.camp = camp;
    }

    public LogicMgr? L { get; set; }
    public int index { get; set; }
    public int camp { get; set; }
    public bool alive = true;
    public bool updatable = true;
    public Action? onUpdate;
    public readonly List<string> calls = new();

    public bool IsAlive() => alive;
    public IObjView? view { get; set; }
    public Action<IObject>? ViewLoader { get; set; }
    public Vector2 grid { get; set; }
    public Vector2 pos { get; set; }
    public int bodyRadius => 0;
    public bool IsSelectable(IUnitTarget? By) => true;
    public bool IsTargetInSight(IUnitTarget? target) => true;

    public void ResetBehavior() => calls.Add("reset");
    public void PauseBehavior() => calls.Add("pause");
    /// <summary>
    /// Clears updatable as well, so IsUpdatable answers false from here on, while alive keeps its
    /// value.
    /// </summary>
    public void KillBehavior() { calls.Add("kill"); updatable = false; }
    public void OnStart() => calls.Add("start");
    public void OnStop() => calls.Add("stop");
    public bool IsUpdatable() => updatable;

    public void OnUpdate()
    {
        // Recorded before the hook runs, so "update" stands ahead of whatever the hook adds to the
        // list.
        calls.Add("update");
        onUpdate?.Invoke();
    }

    public override string ToString() => "obj" + index.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Enters a fresh battle context for one test and keeps its log lines.</summary>
public sealed class BattleScope : IDisposable
{
    readonly BattleContext.Scope m_Scope;
    public readonly BattleContext Context = new();
    public readonly List<string> Lines = new();

    public BattleScope(bool failFast = false)
    {
        Context.FailFast = failFast;
        // A message without arguments is kept verbatim, because string.Format would choke on
        // literal braces.
        Context.LogSink = (level, format, args) =>
            Lines.Add(level + " " + (args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args)));
        // Entered last, so FailFast and the sink are already set when the context takes effect.
        m_Scope = Context.Enter();
    }

    public void Dispose() => m_Scope.Dispose();
}
