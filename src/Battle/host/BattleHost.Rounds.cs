using Battle.Core;

namespace Battle;

// A round's launch: the battleground, the roles from the script, the camp casters.
public sealed partial class BattleHost
{
    /// <summary>Starts preparing the next round.</summary>
    public void StartNextRound(float wait)
    {
        using var _ = Context.Enter();
        RoundAsked?.Invoke(wait);
        status = Status.Suspended;
        if (hasView && LaunchView != null) LaunchView(wait);
        else m_LaunchFrames = 1;
    }

    /// <summary>
    /// One rendered frame: the logic-only launch goes on (it waits one frame, then prepares), and a
    /// show-time freeze runs down by the frame's real duration unless the battle is paused.
    /// </summary>
    public void RenderedFrame(float realDelta)
    {
        using var _ = Context.Enter();
        if (m_LaunchFrames > 0 && --m_LaunchFrames == 0)
        {
            m_LaunchFrames = -1;
            PrepareData();
        }
        else if (m_WaitReady && Client != null && Client.IsReady())
        {
            m_WaitReady = false;
            m_Updating = BattleStart;
        }
        if (!m_Paused && m_Freezing > 0)
        {
            m_Freezing -= realDelta;
            if (m_Freezing <= 0)
            {
                m_Freezing = 0;
                EventMgr.Broadcast(EVENT.END_SHOW_TIME);
            }
        }
    }

    /// <summary>The round preparation: battleground, survivors reset, round count, new roles; a battle without views is armed here.</summary>
    public void PrepareData()
    {
        using var _ = Context.Enter();
        if (!InitBattleground())
        {
            // Nothing to fight on: the round stays suspended.
            Log.E(m_Logic, "没有战场，无法开始第{0}回合", m_RoundIdx + 1);
            return;
        }
        for (int i = 0; i < m_Logic.objCount; i++)
        {
            var obj = m_Logic.Item(i);
            obj.ResetBehavior();
            EventMgr.Broadcast(EVENT.OBJ_RESET, obj);
        }
        m_RoundIdx += 1;
        LoadingBattleObjs();
        RolesReady?.Invoke();
        if (!hasView)
        {
            // Armed once: the launch ends here, with no second BATTLE_READY.
            status = Status.Normal;
            EventMgr.Broadcast(EVENT.BATTLE_READY, m_RoundIdx);
            if (HoldForPeers()) m_WaitReady = true;
            else m_Updating = BattleStart;
        }
    }

    /// <summary>
    /// Round 1 of a networked battle starts only once the client reports the peers ready: the flag is
    /// cleared here and checked once per rendered frame. True when the round must wait.
    /// </summary>
    public bool HoldForPeers()
    {
        if (Client == null || m_RoundIdx != 1) return false;
        Client.SetReady(false);
        return true;
    }

    /// <summary>Takes the next battleground, sizes the grid from it, writes its walls and puts the camp casters on the centre cell.</summary>
    public bool InitBattleground()
    {
        var ground = NextGround != null ? NextGround() : Stage.Next();
        if (ground == null) return false;
        var map = m_Logic.Map;
        map.InitMap(ground.Length, ground.Width, ground.gridSize);
        ground.FillMap(map.Data);
        var center = map.center;
        foreach (var caster in HiddenCasters)
        {
            if (caster == null) continue;
            caster.grid = center;
            caster.view?.SyncGrid(0);
        }
        GroundReady?.Invoke();
        return true;
    }

    /// <summary>Asks the script for this round's roles one record at a time; makes each camp's caster once; averages the camps' values into them.</summary>
    public void LoadingBattleObjs()
    {
        var camp1 = TargetAlg.GetPool();
        var camp2 = TargetAlg.GetPool();
        try
        {
            var center = m_Logic.Map.center;
            while (CallLuaFunc("load_role_data") is JsonVariant record && record.IsObject)
            {
                var role = LoadRole(record, center);
                if (role == null) continue;
                (role.camp == 1 ? camp1 : camp2).Add(role);
                if (hasView) m_Preparing.Add(role);
                else m_Logic.Join(role);
            }
            if (camp1.Count > 0 && camp2.Count > 0) CalcHiddenAttr(camp1, camp2);
        }
        finally
        {
            TargetAlg.ReleasePool(camp1);
            TargetAlg.ReleasePool(camp2);
        }
    }

    // A record with a camp outside 1–2, an index outside 1–999 (the summon and caster ranges) or a missing key is refused.
    Role? LoadRole(JsonVariant record, Vector2 center)
    {
        int index, camp;
        float x, y;
        JsonVariant? data;
        try
        {
            index = RecordKeys.Int(record, "index");
            camp = RecordKeys.Int(record, "camp");
            x = RecordKeys.Float(record, "x");
            y = RecordKeys.Float(record, "y");
            data = RecordKeys.RequiredRecord(record, "Data");
        }
        catch (RecordException ex)
        {
            Log.E(m_Logic, "角色数据错误：{0}\n{1}", ex.Message, record.ToJson());
            return null;
        }
        if (camp is < 1 or > 2 || index is < 1 or > 999)
        {
            Log.E(m_Logic, "角色数据错误：index {0}, camp {1}\n{2}", index, camp, record.ToJson());
            return null;
        }
        Role? role;
        try
        {
            var probe = DS_Base<DS_Data>.Read(data, index);
            var cell = m_Logic.Map.FixCoordinate(camp, new Vector2(x, y), probe.bodyRadius);
            role = Cfg.NewRole(m_Logic, probe, index, camp, cell);
        }
        catch (RecordException ex)
        {
            Log.E(m_Logic, "角色数据错误：{0}\n{1}", ex.Message, record.ToJson());
            return null;
        }
        if (role == null) return null;
        if (HiddenCasters[camp - 1] == null)
        {
            // Its own copy: the camp averages must not overwrite the first role's base values.
            var caster = new Caster(m_Logic, CopyAttr(role.IniAttr)) { camp = camp, index = camp * HIDDEN_INDEX, grid = center };
            HiddenCasters[camp - 1] = caster;
            Presentation.SubscribeCast(caster);
            caster.ViewLoader = CasterViewLoader;
            caster.ViewLoader?.Invoke(caster);
            caster.view?.SyncGrid(0);
        }
        return role;
    }

    static DS_Attr CopyAttr(DS_Attr a)
    {
        var c = new DS_Attr { level = a.level, mp = a.mp, atkSpeed = a.atkSpeed, atkRadius = a.atkRadius, ai = a.ai };
        System.Array.Copy(a.m_Attrs.m_Attrs, c.m_Attrs.m_Attrs, a.m_Attrs.m_Attrs.Length);
        return c;
    }

    /// <summary>The camps' average attack, crit and penetrations become their casters' base values.</summary>
    public void CalcHiddenAttr(List<IUnitTarget> selfList, List<IUnitTarget> emenyList)
    {
        CalcHiddenAttr(selfList, HiddenCasters[0]);
        CalcHiddenAttr(emenyList, HiddenCasters[1]);
    }

    public static void CalcHiddenAttr(List<IUnitTarget> list, Caster? caster)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (caster == null || list.Count == 0) return;
        float atk = 0, crit = 0, atkPenet = 0, skillPenet = 0;
        foreach (var t in list)
        {
            if (t is not Role r) continue;
            var a = r.IniAttr;
            atk += a.atk;
            crit += a.crit;
            atkPenet += a.atkPenet;
            skillPenet += a.skillPenet;
        }
        float n = list.Count;
        var slots = caster.IniAttr.m_Attrs;
        slots[ATTR.atk] = atk / n;
        slots[ATTR.crit] = crit / n;
        slots[ATTR.atkPenet] = atkPenet / n;
        slots[ATTR.skillPenet] = skillPenet / n;
    }

    /// <summary>The end of a windowed launch: status Normal, BATTLE_READY, then the round starts at the next tick.</summary>
    public void ViewsReady()
    {
        using var _ = Context.Enter();
        status = Status.Normal;
        EventMgr.Broadcast(EVENT.BATTLE_READY, m_RoundIdx);
    }

    /// <summary>Lets the next tick start the round (the last step of a windowed launch).</summary>
    public void ArmStart() => m_Updating = BattleStart;

    public void SendViewReady()
    {
        using var _ = Context.Enter();
        EventMgr.Broadcast(EVENT.VIEW_READY, m_RoundIdx);
    }
}
