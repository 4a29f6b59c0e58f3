namespace Battle;

// The tick and its states, suspension, rewind, and views turned on and off.
public sealed partial class BattleHost
{
    /// <summary>One tick of the 30 Hz invocation; scripts may call it too.</summary>
    public void InvokeUpdating()
    {
        using var _ = Context.Enter();
        m_Updating();
    }

    void __EmptyLogic() { }

    void __BattleStart()
    {
        status = Status.Running;
        m_Updating = BattleUpdate;
        zeroFrame = m_Logic.frameIndex;
        m_Logic.terminateFrame = limitFrame > 0 ? m_Logic.frameIndex + limitFrame : 0;
        m_Logic.Start();
        EventMgr.Broadcast(EVENT.BATTLE_START, m_RoundIdx);
    }

    void LogicUpdate()
    {
        AdjustCenter?.Invoke();
        UpdateFrame();
    }

    /// <summary>One logic frame with what follows it: next-frame actions, FRAME_UPDATE and, every 30 frames, TIME_UPDATE.</summary>
    public void UpdateFrame()
    {
        using var _ = Context.Enter();
        if (m_Logic.frameIndex == suspendFrame) Suspend();
        m_Logic.Update();
        NextEvent.Invoke(true);
        int f = m_Logic.frameIndex;
        EventMgr.Broadcast(EVENT.FRAME_UPDATE, m_Event.FrameArg(f));
        if ((f - zeroFrame) % CVar.FRAME_RATE == 0 && !m_Logic.IsFinish())
            EventMgr.Broadcast(EVENT.TIME_UPDATE, m_Event.SecondsArg((f - zeroFrame) / CVar.FRAME_RATE));
    }

    void __BattleOver()
    {
        m_Updating = EmptyLogic;
        EventMgr.Broadcast(EVENT.BATTLE_OVER, m_RoundIdx);
    }

    void OnBattleFinish()
    {
        status = Status.Dead;
        EventMgr.Broadcast(EVENT.BATTLE_FINISH, m_RoundIdx, m_Logic.frameIndex - zeroFrame);
    }

    void OnBattleOver()
    {
        suspendFrame = -1;
        DropOrder?.Invoke();
        EventMgr.Broadcast(EVENT.BATTLE_END, m_RoundIdx);
        m_Updating = BattleOver;
    }

    /// <summary>Stops the running tick.</summary>
    public void Suspend()
    {
        using var _ = Context.Enter();
        if (!Tick.IsActive) return;
        Tick.Cancel();
        EventMgr.Broadcast(EVENT.BATTLE_SUSPEND, m_Logic.frameIndex);
    }

    /// <summary>Arms a suspension at frame <paramref name="frameIdx"/> (−1 clears it) and makes sure the tick runs.</summary>
    public void Suspend(int frameIdx)
    {
        using var _ = Context.Enter();
        if (frameIdx != -1 && frameIdx <= suspendFrame) return;
        suspendFrame = frameIdx;
        Continue();
    }

    /// <summary>Starts the tick unless it runs.</summary>
    public void Continue()
    {
        using var _ = Context.Enter();
        if (Tick.IsActive) return;
        EventMgr.Broadcast(EVENT.BATTLE_CONTINUE, m_Logic.frameIndex);
        Tick.Start(InvokeUpdating, TICK_FIRST, TICK_PERIOD);
    }

    public bool IsUpdating() => Tick.IsActive;

    /// <summary>Starts or lengthens a show-time freeze.</summary>
    public void FreezeTime(float secs) => m_Freezing = Math.Max(m_Freezing, secs);

    /// <summary>Empties the battle: views gone, behaviours killed, camp casters dropped, timers broken, the round closed.</summary>
    public void Rewind()
    {
        using var _ = Context.Enter();
        m_Updating = EmptyLogic;
        RewindScene?.Invoke();
        for (int i = 0; i < m_Logic.objCount; i++)
        {
            var obj = m_Logic.Item(i);
            obj.view?.DestroySelf(0);
            obj.KillBehavior();
        }
        for (int i = 0; i < HiddenCasters.Length; i++)
        {
            HiddenCasters[i]?.view?.DestroySelf(0);
            HiddenCasters[i] = null;
        }
        m_RoundIdx = 0;
        m_WaitReady = false;
        m_Logic.Timer.BreakOf(null, null, null);
        m_Logic.Update();
        m_Logic.Reset();
        Continue();
    }

    public void Finish()
    {
        using var _ = Context.Enter();
        m_Logic.Finish();
    }

    /// <summary>Turns views on: starts the joined objects and loads the views that are missing.</summary>
    public void LoadView()
    {
        using var _ = Context.Enter();
        hasView = true;
        m_Logic.UpdateObjs();
        for (int i = 0; i < m_Logic.objCount; i++)
        {
            var obj = m_Logic.Item(i);
            if (obj.view == null) obj.ViewLoader?.Invoke(obj);
        }
        foreach (var caster in HiddenCasters)
            if (caster != null && caster.view == null) caster.ViewLoader?.Invoke(caster);
    }

    /// <summary>Turns views off: each is unsubscribed and removed (objects after 0.5 s, camp casters at once).</summary>
    public void UnloadView()
    {
        using var _ = Context.Enter();
        hasView = false;
        m_Logic.enableLog = false;
        for (int i = 0; i < m_Logic.objCount; i++)
        {
            var v = m_Logic.Item(i).view;
            if (v == null) continue;
            v.Unsubscribe();
            v.DestroySelf(0.5f);
        }
        foreach (var caster in HiddenCasters)
        {
            var v = caster?.view;
            if (v == null) continue;
            v.Unsubscribe();
            v.DestroySelf(0);
        }
    }
}
