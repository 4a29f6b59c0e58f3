using System.Globalization;
using System.Reflection;
using Battle;
using Battle.FX;
using Battle.Timers;
using Selenic;

// The battle's object library, creating and re-specifying objects, the overhead bar, setting cells, readiness,
// health and energy, visibility, and the read-only queries.
public static partial class LibMOBA
{
    static readonly MethodInfo s_CreateObj = Form(nameof(CreateObj), typeof(JsonVariant), typeof(int), typeof(int), typeof(Battle.Core.Vector2));
    static readonly MethodInfo s_TransObj = Form(nameof(TransObj), typeof(Unit), typeof(JsonVariant), typeof(int));
    static readonly MethodInfo s_SetUnitGrid = Form(nameof(SetUnitGrid), typeof(IObject), typeof(Battle.Core.Vector2), typeof(float));
    static readonly MethodInfo s_SetUnitReady = Form(nameof(SetUnitReady), typeof(IObject), typeof(bool));
    static readonly MethodInfo s_SetUnitDying = Form(nameof(SetUnitDying), typeof(IValueProcessor), typeof(bool));
    static readonly MethodInfo s_SetUnitHealth = Form(nameof(SetUnitHealth), typeof(IValueProcessor), typeof(int), typeof(bool));
    static readonly MethodInfo s_SetUnitEnergy = Form(nameof(SetUnitEnergy), typeof(IValueProcessor), typeof(int), typeof(bool));
    static readonly MethodInfo s_GetUnitsBySkill = Form(nameof(GetUnitsBySkill), typeof(Unit), typeof(Battle.Core.Vector2));

    // The names of states 1 to 28, made once.
    static readonly string[] s_StateNames = Enumerable.Range(0, (int)ES_State.END).Select(i => ((ES_State)i).ToString()).ToArray();

    // A view component: a battle object stands for its own view, anything else for the component it designates.
    static T? ViewOf<T>(System.IntPtr L, int index) where T : class
    {
        if (LuaAPI.ToHostObject(L, index) is IObject obj) return Live(obj.view) as T;
        return LuaIndexTo.ToComponent<T>(L, index);
    }

    // A view that is a destroyed component is none.
    static IObjView? Live(IObjView? view) => GoTools.Exists(view) ? view : null;

    /// <summary>GetAsset(name, typeName) → the entry of the battle's object library, or nil.</summary>
    static int GetAsset(System.IntPtr L)
    {
        string name = LuaIndexChk.ChkString(L, 1);
        string type = LuaIndexChk.ChkString(L, 2);
        var lib = BattleMgr.ObjL;
        LuaUtil.PushEngineObject(L, lib != null ? lib.Get(name, type) : null);
        return 1;
    }

    /// <summary>WriteVerify(): kept for the scripts that call it; does nothing.</summary>
    static int WriteVerify(System.IntPtr L) => 0;

    /// <summary>WriteSnalyse(): kept for the scripts that call it; does nothing.</summary>
    static int WriteSnalyse(System.IntPtr L) => 0;

    /// <summary>CreateObj(data, index, camp, cell) → the new logic object (it starts at the next logic frame), or nil.</summary>
    static int CreateObj(System.IntPtr L)
    {
        var data = LuaIndexTo.ToJsonObj(L, 1);
        int index = LuaIndexChk.ChkInteger(L, 2);
        int camp = LuaIndexChk.ChkInteger(L, 3);
        var cell = Vector2Binding.ToBattleVector2(L, 4);
        HostCalls.Tell(s_CreateObj, null, new object?[] { data, index, camp, cell });
        LuaUtil.PushAnyObject(L, CreateObj(data, index, camp, cell));
        return 1;
    }

    public static BattleObj? CreateObj(JsonVariant? data, int index, int camp, Battle.Core.Vector2 cell)
    {
        var logic = Current(nameof(CreateObj)).Logic;
        var obj = BattleObj.Create?.Invoke(logic, data, index, camp, cell);
        if (obj is IBehaviorObj behavior) logic.Join(behavior);
        return obj;
    }

    /// <summary>TransObj(unit, data, index): the unit re-specified from a record; its view is loaded anew.</summary>
    static int TransObj(System.IntPtr L)
    {
        var unit = ToBattle<Unit>(L, 1);
        var data = LuaIndexTo.ToJsonObj(L, 2);
        int index = LuaIndexChk.ChkInteger(L, 3);
        if (unit == null) return 0;
        HostCalls.Tell(s_TransObj, null, new object?[] { unit, data, index });
        TransObj(unit, data, index);
        return 0;
    }

    public static void TransObj(Unit unit, JsonVariant? data, int index)
    {
        ArgumentNullException.ThrowIfNull(unit);
        DS_Base<DS_Data>.Init(ref unit.Data, data, index);
        unit.ResetData();
        unit.SetDirty();
        unit.ViewLoader?.Invoke(unit);
    }

    /// <summary>MakeUnitHud(view, template, name = nil) → the HUD made over a unit view (a battle object stands for its view); nothing when none resolves.</summary>
    static int MakeUnitHud(System.IntPtr L)
    {
        string template = LuaIndexChk.ChkString(L, 2);
        string? name = LuaIndexOpt.OptString(L, 3, null);
        var hud = UnitHud.MakeUnitHud(ViewOf<IHudView>(L, 1) as Kiln.Component, template, name);
        if (hud == null) return 0;
        LuaUtil.PushAnyObject(L, hud);
        return 1;
    }

    /// <summary>SetUnitGrid(obj, cell = its cell, rate = 0): the object's cell, and its view follows at that rate; nothing without a view.</summary>
    static int SetUnitGrid(System.IntPtr L)
    {
        var obj = ToBattle<IObject>(L, 1);
        if (obj is not IPositioning at) return 0;
        var cell = LuaAPI.IsNoneOrNil(L, 2) ? at.grid : Vector2Binding.ToBattleVector2(L, 2);
        float rate = LuaIndexOpt.OptSingle(L, 3, 0f);
        HostCalls.Tell(s_SetUnitGrid, null, new object?[] { obj, cell, rate });
        SetUnitGrid(obj, cell, rate);
        return 0;
    }

    public static void SetUnitGrid(IObject obj, Battle.Core.Vector2 cell, float rate)
    {
        var view = Live(obj?.view);
        if (view == null || obj is not IPositioning at) return;
        at.grid = cell;
        view.SyncGrid(rate);
    }

    /// <summary>SetUnitReady(obj, ready): tells the object's view whether it is ready.</summary>
    static int SetUnitReady(System.IntPtr L)
    {
        var obj = ToBattle<IObject>(L, 1);
        bool ready = LuaAPI.ToBoolean(L, 2);
        if (obj == null) return 0;
        HostCalls.Tell(s_SetUnitReady, null, new object?[] { obj, ready });
        SetUnitReady(obj, ready);
        return 0;
    }

    public static void SetUnitReady(IObject obj, bool ready)
    {
        var view = Live(obj?.view);
        if (view != null) view.Ready(ready);
    }

    /// <summary>SetUnitDying(unit, dying): true parks the health and brings it to 0; false brings the parked health back. No events.</summary>
    static int SetUnitDying(System.IntPtr L)
    {
        var unit = ToBattle<IValueProcessor>(L, 1);
        bool dying = LuaAPI.ToBoolean(L, 2);
        if (unit == null) return 0;
        HostCalls.Tell(s_SetUnitDying, null, new object?[] { unit, dying });
        SetUnitDying(unit, dying);
        return 0;
    }

    public static void SetUnitDying(IValueProcessor unit, bool dying)
    {
        var health = unit.Health;
        if (dying)
        {
            health.Save();
            health.Add(-health.current);
        }
        // The parked value comes back as the health itself; with nothing parked nothing changes.
        else health.Load(-1);
    }

    /// <summary>SetUnitHealth(unit, value = its limit, silent = false): the health brought to value, through the unit's processing and events unless silent.</summary>
    static int SetUnitHealth(System.IntPtr L) => SetValue(L, s_SetUnitHealth, health: true);

    /// <summary>SetUnitEnergy(unit, value = its limit, silent = false): as SetUnitHealth on the energy.</summary>
    static int SetUnitEnergy(System.IntPtr L) => SetValue(L, s_SetUnitEnergy, health: false);

    static int SetValue(System.IntPtr L, MethodInfo form, bool health)
    {
        var unit = ToBattle<IValueProcessor>(L, 1);
        if (unit == null) return 0;
        var data = health ? unit.Health : unit.Energy;
        int value = LuaIndexOpt.OptInteger(L, 2, data.limit);
        bool silent = LuaAPI.ToBoolean(L, 3);
        HostCalls.Tell(form, null, new object?[] { unit, value, silent });
        SetValue(unit, value, silent, health);
        return 0;
    }

    public static void SetUnitHealth(IValueProcessor unit, int value, bool silent) => SetValue(unit, value, silent, health: true);

    public static void SetUnitEnergy(IValueProcessor unit, int value, bool silent) => SetValue(unit, value, silent, health: false);

    static void SetValue(IValueProcessor unit, int value, bool silent, bool health)
    {
        ArgumentNullException.ThrowIfNull(unit);
        var data = health ? unit.Health : unit.Energy;
        int delta = value - data.current;
        if (silent)
        {
            data.Add(delta);
            return;
        }
        var change = ValueInf.Set(delta, DM_Type.NONE, 0, false, null, null);
        var from = unit as IUnitTarget;
        if (health) unit.OnHealthChanged(change, from);
        else unit.OnEnergyChanged(change, from);
    }

    /// <summary>SetObjVisible(view, visible, fadeTime = 0): shows or hides the view, fading over that time.</summary>
    static int SetObjVisible(System.IntPtr L)
    {
        var view = ViewOf<IViewable>(L, 1);
        bool visible = LuaAPI.ToBoolean(L, 2);
        float fade = LuaIndexOpt.OptSingle(L, 3, 0f);
        if (view == null) return 0;
        if (visible) view.ShowView(fade);
        else view.HideView(fade);
        return 0;
    }

    /// <summary>GetTimeStamp(relative = false) → the logic frame (the end frame once the battle ended), from the round's start when relative.</summary>
    static int GetTimeStamp(System.IntPtr L)
    {
        bool relative = LuaIndexOpt.OptBoolean(L, 1, false);
        var host = Current(nameof(GetTimeStamp));
        var logic = host.Logic;
        int frame = logic.endFrame >= 0 ? logic.endFrame : logic.frameIndex;
        if (relative) frame -= host.zeroFrame;
        LuaAPI.PushInteger(L, frame);
        return 1;
    }

    /// <summary>GetUnitObj(obj) → the battle object the value stands for (a cell: a new position target), or nil.</summary>
    static int GetUnitObj(System.IntPtr L)
    {
        LuaUtil.PushAnyObject(L, ToBattle<IObject>(L, 1));
        return 1;
    }

    /// <summary>GetUnitTarget(unit) → the unit's current target, or nil.</summary>
    static int GetUnitTarget(System.IntPtr L)
    {
        LuaUtil.PushAnyObject(L, ToBattle<IBattleTarget>(L, 1)?.currTarget);
        return 1;
    }

    /// <summary>GetUnitGrid(unit) → its cell as a new vector.</summary>
    static int GetUnitGrid(System.IntPtr L)
    {
        var unit = ToBattle<IUnitTarget>(L, 1);
        if (unit == null) return 0;
        var g = unit.grid;
        Vector2Binding.PushUData(L, new Kiln.Vector2(g.x, g.y));
        return 1;
    }

    /// <summary>GetUnitHealth(unit) → current, limit.</summary>
    static int GetUnitHealth(System.IntPtr L)
    {
        var unit = ToBattle<IValueProcessor>(L, 1);
        return unit == null ? 0 : PushValue(L, unit.Health);
    }

    /// <summary>GetUnitEnergy(unit) → current, limit.</summary>
    static int GetUnitEnergy(System.IntPtr L)
    {
        var unit = ToBattle<IValueProcessor>(L, 1);
        return unit == null ? 0 : PushValue(L, unit.Energy);
    }

    static int PushValue(System.IntPtr L, VS_Data data)
    {
        LuaAPI.PushInteger(L, data.current);
        LuaAPI.PushInteger(L, data.limit);
        return 2;
    }

    /// <summary>GetUnitState(unit) → every state's name (1 to 28) mapped to the unit's counter, zeros included.</summary>
    static int GetUnitState(System.IntPtr L)
    {
        var unit = ToBattle<IStateProcessor>(L, 1);
        if (unit == null) return 0;
        var state = unit.State;
        LuaAPI.CreateTable(L, 0, s_StateNames.Length);
        for (int id = 1; id < s_StateNames.Length; id++)
        {
            LuaAPI.PushString(L, s_StateNames[id]);
            LuaAPI.PushInteger(L, state.Count((ES_State)id));
            LuaAPI.RawSet(L, -3);
        }
        return 1;
    }

    /// <summary>GetUnitBone(obj, point) → the transform of that point ("Foot", "Body", "Weapon", "Head"; "Screen" has none) on the object's view, or nil.</summary>
    static int GetUnitBone(System.IntPtr L)
    {
        var obj = ToBattle<IObject>(L, 1) ?? throw new System.ArgumentException("GetUnitBone: the object does not resolve");
        var point = EnumBinding.ToEnumValue(L, 2, typeof(FXPoint)) as FXPoint?
            ?? throw new System.ArgumentException("GetUnitBone: no such point: " + LuaAPI.ToString(L, 2));
        LuaUtil.PushEngineObject(L, FxBoneType.GetBone(Live(obj.view) as IFxHolder, point));
        return 1;
    }

    /// <summary>GetUnitFxes(unit = nil) → the names of the live pooled effects the unit holds; of every one for nil or a value that is no unit.</summary>
    static int GetUnitFxes(System.IntPtr L)
    {
        var list = FxInst.FindFxesOn(ToBattle<IUnitTarget>(L, 1));
        try
        {
            LuaAPI.CreateTable(L, list.Count, 0);
            for (int i = 0; i < list.Count; i++)
            {
                var node = list[i].node;
                LuaAPI.PushString(L, node != null ? node.name : null);
                LuaAPI.RawSetI(L, -2, i + 1);
            }
        }
        finally
        {
            FxTool.ReleasePool(list);
        }
        return 1;
    }

    /// <summary>GetUnitAura(unit) → the ids of the lasting effects on the unit, in timer order.</summary>
    static int GetUnitAura(System.IntPtr L)
    {
        var unit = ToBattle<IUnitTarget>(L, 1) ?? throw new System.ArgumentException("GetUnitAura: the unit does not resolve");
        var timers = BattleUtil.FindTimersOn(unit, typeof(DuraEffect));
        try
        {
            LuaAPI.CreateTable(L, timers.Count, 0);
            for (int i = 0; i < timers.Count; i++)
            {
                // An id that is no integer text fails the call; the list still goes back.
                LuaAPI.PushInteger(L, int.Parse(((Effect)timers[i].param!).id ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture));
                LuaAPI.RawSetI(L, -2, i + 1);
            }
        }
        finally
        {
            TimerManager.ReleasePool(timers);
        }
        return 1;
    }

    /// <summary>GetUnitTimer(unit, unique) → true when the unit's battle runs a timer with that key; otherwise nothing.</summary>
    static int GetUnitTimer(System.IntPtr L)
    {
        string unique = LuaIndexChk.ChkString(L, 2);
        var timers = ToBattle<IUnitTarget>(L, 1)?.L?.Timer;
        if (timers?.Find(unique) == null) return 0;
        LuaAPI.PushBoolean(L, true);
        return 1;
    }

    /// <summary>GetUnitsOfRange(unit, camp, radius) → the indexes of the live objects of that camp the unit may select within radius of its cell.</summary>
    static int GetUnitsOfRange(System.IntPtr L)
    {
        var unit = ToBattle<IUnitTarget>(L, 1) ?? throw new System.ArgumentException("GetUnitsOfRange: the unit does not resolve");
        int camp = OptInt(L, 2, 0);
        float radius = (float)LuaAPI.ToNumber(L, 3);
        var list = TargetAlg.GetPool();
        try
        {
            TargetAlg.GetUnitsNearGrid(unit, camp, unit.grid, radius, list);
            PushIndexes(L, list);
        }
        finally
        {
            TargetAlg.ReleasePool(list);
        }
        return 1;
    }

    static void PushIndexes(System.IntPtr L, List<IUnitTarget> list)
    {
        LuaAPI.CreateTable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            LuaAPI.PushInteger(L, list[i].index);
            LuaAPI.RawSetI(L, -2, i + 1);
        }
    }

    /// <summary>GetUnitsBySkill(unit, point) → the indexes of the units the unit's ultimate would hit aimed at that cell.</summary>
    static int GetUnitsBySkill(System.IntPtr L)
    {
        var unit = ToBattle<Unit>(L, 1) ?? throw new System.ArgumentException("GetUnitsBySkill: the unit does not resolve");
        var point = Vector2Binding.ToBattleVector2(L, 2);
        HostCalls.Tell(s_GetUnitsBySkill, null, new object?[] { unit, point });
        var hit = GetUnitsBySkill(unit, point);
        LuaAPI.CreateTable(L, hit.Length, 0);
        for (int i = 0; i < hit.Length; i++)
        {
            LuaAPI.PushInteger(L, hit[i]);
            LuaAPI.RawSetI(L, -2, i + 1);
        }
        return 1;
    }

    /// <summary>
    /// The indexes of the units the ultimate of <paramref name="unit"/> hits aimed at <paramref name="point"/>: a Self
    /// skill aims at the unit's own cell; a sector or box aimed beyond its range at the whole cell halfway along it.
    /// The selection may draw from the battle's random source, as the skill's own would.
    /// </summary>
    public static int[] GetUnitsBySkill(Unit unit, Battle.Core.Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(unit);
        var data = unit.Data ?? throw new System.InvalidOperationException(unit + " has no record");
        var skill = data.RSkill ?? throw new System.InvalidOperationException(unit + " has no ultimate skill");
        var sub = skill.Subs.Count > 0 ? skill.Subs[0] : throw new System.InvalidOperationException(skill + " has no sub-skill");
        var spec = sub.Target ?? throw new System.InvalidOperationException(sub + " has no target");
        var own = unit.grid;
        var aim = point;
        if (skill.tarCamp == TARCamp.Self) aim = own;
        else if (spec.rangeType is RangeType.Sector or RangeType.Rectangle && Battle.Core.Vector2.Distance(own, aim) > sub.rng)
        {
            var p = own + (aim - own).normalized * (sub.rng * 0.5f);
            aim = new Battle.Core.Vector2((int)p.x, (int)p.y);
        }
        var scratch = DS_Target.Temp(spec);
        scratch.tarCamp = skill.tarCampA;
        var list = TargetAlg.GetHittingTargets(unit, new PosTarget(aim), scratch, true);
        try
        {
            var hit = new int[list.Count];
            for (int i = 0; i < hit.Length; i++) hit[i] = list[i].index;
            return hit;
        }
        finally
        {
            TargetAlg.ReleasePool(list);
        }
    }

    /// <summary>GetMapInfo() → columns, rows, cell side.</summary>
    static int GetMapInfo(System.IntPtr L)
    {
        var map = Current(nameof(GetMapInfo)).Logic.Map;
        LuaAPI.PushInteger(L, map.Hori);
        LuaAPI.PushInteger(L, map.Vert);
        LuaAPI.PushNumber(L, map.Side);
        return 3;
    }
}
