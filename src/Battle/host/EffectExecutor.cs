using Tovrik;

namespace Battle;

/// <summary>
/// A script's request to apply an effect group from a caster to a unit or a group, run once after
/// the next logic frame. Pooled: each keeps its one <see cref="Execute"/> action for life.
/// </summary>
public sealed class EffectExecutor
{
    public IUnitTarget? m_Executor;
    /// <summary>A unit, or a group the executor owns until it is released.</summary>
    public IUnitTarget? m_Target;
    public int m_EffId;
    /// <summary>The action queued on the next-frame dispatcher.</summary>
    public readonly Action Execute;
    /// <summary>The caster's object index, passed with the id when the group is looked up.</summary>
    public int index;

    LocalPool<EffectExecutor>? m_Pool;

    public EffectExecutor() => Execute = __Execute;

    /// <summary>The caster must be a unit.</summary>
    public void Init(IUnitTarget caster, IUnitTarget target, int effId)
    {
        if (caster is not Unit) throw new ArgumentException("an effect executor's caster must be a unit: " + (caster?.ToString() ?? "null"), nameof(caster));
        ArgumentNullException.ThrowIfNull(target);
        m_Executor = caster;
        m_Target = target;
        m_EffId = effId;
        index = caster.index;
    }

    void __Execute()
    {
        try
        {
            var who = m_Executor ?? throw new InvalidOperationException("effect executor run without Init");
            var grp = BattleHost.I?.Cfg.GetEffect(m_EffId, index);
            if (grp == null)
            {
                Log.Plain(LogHook.Level.E, "效果不存在：ID={0}", m_EffId);
                return;
            }
            if (m_Target is TargetGroup group)
            {
                foreach (var unit in group)
                    for (int i = 0; i < grp.Count; i++) Effect.ExecEffect(who, unit, grp.Item(i), true);
            }
            else
            {
                for (int i = 0; i < grp.Count; i++) Effect.ExecEffect(who, m_Target!, grp.Item(i), true);
            }
        }
        finally
        {
            var pool = m_Pool;
            m_Pool = null;
            if (pool != null) pool.Release(this);
            else Release(this);
        }
    }

    /// <summary>The pool's release action: a group target is disposed (its list goes back), then the fields are cleared.</summary>
    public static void Release(EffectExecutor self)
    {
        ArgumentNullException.ThrowIfNull(self);
        (self.m_Target as IDisposable)?.Dispose();
        self.m_Executor = null;
        self.m_Target = null;
        self.m_EffId = 0;
        self.index = 0;
    }

    internal void OwnedBy(LocalPool<EffectExecutor> pool) => m_Pool = pool;
}

/// <summary>The battle's pool of effect executors.</summary>
public sealed class EventPool
{
    public readonly LocalPool<EffectExecutor> EffectExecutorPool = new(null, EffectExecutor.Release);

    /// <summary>An executor that goes back to this pool once it has run.</summary>
    public EffectExecutor GetExecutor()
    {
        var e = EffectExecutorPool.Get();
        e.OwnedBy(EffectExecutorPool);
        return e;
    }
}
