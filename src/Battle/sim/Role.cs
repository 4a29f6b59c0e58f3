using Battle.Core;

namespace Battle;

/// <summary>
/// The unit that walks: it keeps a path of way points to its destination and walks from cell centre
/// to cell centre towards its next cell; whenever it stands it decides to cast, close in, step aside or make room.
/// </summary>
public partial class Role : Unit
{
    /// <summary>One frame of a 30 Hz logic, in seconds.</summary>
    const float FrameTime = 0.033333335f;

    /// <summary>Beyond this many cells a channelled cast re-routes towards its target.</summary>
    const float HoldReroute = 3.5f;

    // Lookup only: targets the last path query found no way to.
    readonly HashSet<IUnitTarget> m_Unreachable = new(ReferenceEqualityComparer.Instance);
    Vector2 m_Dest;
    readonly List<Vector2> m_WayPoints = new();
    readonly VS_Moving m_Moving = new();
    // One warning per role for a speed beyond half a cell a frame.
    bool m_WarnedFast;

    /// <summary>The cell the role walks to now.</summary>
    public Vector2 nextGrid;

    /// <summary>Raised while the role stands.</summary>
    public event MoveHandler? Staying;

    /// <summary>Raised when the role changes cell, and on every position change while a displacement drives it.</summary>
    public event MoveHandler? Moving;

    public Role(LogicMgr? L) : base(L) { }

    /// <summary>A new role of the battle <paramref name="L"/>.</summary>
    public static Role Get(LogicMgr? L) => new(L);

    /// <summary>Moves the role onto the centre of the cell; the footprint is not touched.</summary>
    public override Vector2 grid
    {
        get => m_Grid;
        set
        {
            SetGrid(value);
            var map = L?.Map;
            m_Pos = map != null ? map.Grid2Pos(value) : value;
        }
    }

    /// <summary>Never off the grid; the footprint follows the cell, and <see cref="Moving"/> tells of the change.</summary>
    public override Vector2 pos
    {
        get => m_Pos;
        set
        {
            // Within its cell only a displacement tells of the change.
            if (Place(value, true, out bool cellChanged) && (cellChanged || m_Moving.move == ES_Move.SPRIT)) OnMoving();
        }
    }

    public List<Vector2> WayPoints => m_WayPoints;

    public VS_Moving Move => m_Moving;

    float Side => L?.Map.Side ?? 1f;

    /// <summary>The base speed in plane units per second.</summary>
    public float normSpeed => 2 * Side * IniAttr.mvSpeed;

    /// <summary>The current speed in plane units per second.</summary>
    public float realSpeed => 2 * Side * (IniAttr.mvSpeed + Attr[ATTR.mvSpeed]) * m_Moving.speed;

    public bool IsArrival() => m_Moving.move == ES_Move.STAY;

    public override bool IsTargetInSight(IUnitTarget? target) => target == null || !m_Unreachable.Contains(target);

    public override void ResetBehavior()
    {
        OnStaying();
        base.ResetBehavior();
        nextGrid = grid;
        m_Moving.Init();
        m_WayPoints.Clear();
    }

    public override void PauseBehavior() => OnStaying();

    public override void OnGainState(ES_State state)
    {
        base.OnGainState(state);
        switch (state)
        {
            case ES_State.STUN or ES_State.FREEZE or ES_State.ENTICE or ES_State.EXILE:
                m_Moving.move = ES_Move.STAY;
                nextGrid = grid;
                break;
            case ES_State.STOP:
                m_Moving.speed = 0;
                break;
        }
    }

    public override void OnLostState(ES_State state)
    {
        if (state == ES_State.STOP) m_Moving.speed = 1;
    }

    /// <summary>Back on the centre of the own cell, standing; no occupancy change, no event.</summary>
    public void SyncGrid()
    {
        var map = L?.Map;
        m_Pos = map != null ? map.Grid2Pos(m_Grid) : m_Grid;
        nextGrid = m_Grid;
        m_Moving.move = ES_Move.STAY;
    }

    public void OnMoving() => Moving?.Invoke(this);

    public void OnStaying() => Staying?.Invoke(this);

    /// <summary>One cell, straight or diagonal, towards the first way point.</summary>
    public Vector2 CalcNextGrid()
    {
        var g = grid;
        var w = m_WayPoints[0];
        return g + new Vector2(Math.Sign(w.x - g.x), Math.Sign(w.y - g.y));
    }

    /// <summary>Asks the map for a way to within reach of <paramref name="v2Tar"/>, the own footprint taken out meanwhile.</summary>
    public void UpdatePath(Vector2 v2Tar, float tarRadius)
    {
        var map = L!.Map;
        var t = v2Tar;
        map.ClampInside(ref t);
        var skill = AtkStat.m_Cast ?? AtkStat.WillCast;
        float rng = skill != null ? skill.rng : 1f;
        map.LiftObj(grid, bodyRadius);
        map.FindPath(bodyRadius, grid, t, m_WayPoints, tarRadius + bodyRadius + rng);
        map.LayObj(grid, bodyRadius);
    }

    /// <summary>Keeps the way points towards <paramref name="v2Tar"/> and sets the next cell; an unreachable target is dropped.</summary>
    public void UpdateDestination(Vector2 v2Tar, float tarRadius)
    {
        float r = Math.Max(0, tarRadius - 1);
        var g = grid;
        if (v2Tar != m_Dest)
        {
            m_Dest = v2Tar;
            m_WayPoints.Clear();
        }
        if (m_WayPoints.Count > 0)
        {
            if (m_WayPoints[0] == g) m_WayPoints.RemoveAt(0);
            if (m_WayPoints.Count > 0)
            {
                var c = CalcNextGrid();
                if (L!.Map.HasUnitAtGrid(c, this)) m_WayPoints.Clear();
                else nextGrid = c;
            }
        }
        if (m_WayPoints.Count == 0)
        {
            UpdatePath(v2Tar, r);
            if (m_WayPoints.Count == 0)
            {
                if (currTarget != null) m_Unreachable.Add(currTarget);
                mainTarget = null;
                currTarget = null;
            }
            else
            {
                nextGrid = CalcNextGrid();
                m_Unreachable.Clear();
            }
        }
        if (nextGrid != g) m_Moving.move = ES_Move.RUN;
    }

    /// <summary>One frame of walking towards the centre of <paramref name="tarGrid"/>; the rest of a step past the centre is lost.</summary>
    public void Moving2Target(Vector2 tarGrid)
    {
        if (m_Moving.move == ES_Move.SPRIT) return;
        var map = L?.Map;
        if (map != null && CanMove())
        {
            var D = map.Grid2Pos(tarGrid);
            float speed = realSpeed;
            if (m_Pos == D) m_Moving.move = ES_Move.STAY;
            // A speed below 0 would walk away from the cell for ever: it stands like a speed of 0.
            else if (speed <= 0) SyncGrid();
            else
            {
                float step = Step(speed);
                if (m_WayPoints.Count > 0 && Vector2.Distance(m_Pos, D) < step && tarGrid == m_WayPoints[0])
                    m_WayPoints.RemoveAt(0);
                pos = Vector2.MoveTowards(m_Pos, D, step);
                if (m_Pos != D) return;
                m_Moving.move = ES_Move.STAY;
            }
        }
        if (CanAct()) OnStaying();
    }

    // One frame's distance, at most half a cell: beyond it the registered cell lags behind the position.
    float Step(float speed)
    {
        float half = Side / 2;
        float step = speed * FrameTime;
        if ((IniAttr.mvSpeed + Attr[ATTR.mvSpeed]) * m_Moving.speed <= 7.5f) return step;
        if (!m_WarnedFast) Log.W(this, "{0}的移动速度{1}超过每帧半格，按每帧半格移动", this, speed);
        m_WarnedFast = true;
        return half;
    }

    /// <summary>The decision step, taken after every role has moved in this frame.</summary>
    public override void OnUpdate()
    {
        var atk = AtkStat;
        if (!atk.casting) CheckViewChanging();
        if (m_Moving.move != ES_Move.STAY) return;
        if (atk.casting)
        {
            var cast = atk.m_Cast!;
            if (cast.hold > 0)
            {
                var t = SelectTarget(cast, mainTarget);
                if (t != null && BattleUtil.RangeOf(t, grid) > HoldReroute) UpdateDestination(t.grid, t.bodyRadius);
            }
            return;
        }
        if (!CanAct())
        {
            atk.nextAtk += 1;
            return;
        }
        if (!SelectSkillAndTarget())
        {
            m_Unreachable.Clear();
            return;
        }
        var will = atk.WillCast!;
        var target = currTarget!;
        float range;
        if (realSpeed <= 0)
        {
            BattleUtil.ClampRange(this, target, will, out range);
            if (range <= will.rng && CanCast(will, false)) CastSkill(will);
            m_WayPoints.Clear();
            return;
        }
        if (atk.AskToCast == null && !will.IsCombo && L!.Map.GetValue(grid) >= 2)
        {
            VacatePosition();
            m_WayPoints.Clear();
            return;
        }
        float distance = BattleUtil.ClampRange(this, target, will, out range);
        if (range <= will.rng)
        {
            if (CanCast(will, false))
            {
                CastSkill(will);
                m_WayPoints.Clear();
                return;
            }
            if (!(IsMainTarget() && distance > GetAlertRange(target)))
            {
                if (IsTargetNear(target, distance)) AdjustPosition(target, will.rng);
                m_WayPoints.Clear();
                return;
            }
        }
        UpdateDestination(target.grid, target.bodyRadius);
        bool keep = atk.WillCast?.tarFilter == TargetAlg.TARFilter.RandomTarget || IsComboSkill() || m_WayPoints.Count > 3;
        if (!keep) currTarget = null;
    }
}
