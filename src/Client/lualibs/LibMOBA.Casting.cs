using System.Collections;
using System.Globalization;
using System.Reflection;
using Battle;
using Battle.FX;
using Kiln;
using Selenic;
using Tovrik.Asset;

// Casting, effects, damage and healing, displacement, effects and sounds on views, actions, the camera and pooled scene objects.
public static partial class LibMOBA
{
    static readonly MethodInfo s_GetSkillTarget = Form(nameof(GetSkillTarget), typeof(Caster), typeof(int));
    static readonly MethodInfo s_CastSkill = Form(nameof(CastSkill), typeof(Caster), typeof(int), typeof(IUnitTarget), typeof(bool));
    static readonly MethodInfo s_BreakCasting = Form(nameof(BreakCasting), typeof(Unit));
    static readonly MethodInfo s_DoEffect = Form(nameof(DoEffect), typeof(int), typeof(IUnitTarget), typeof(IUnitTarget), typeof(int));
    static readonly MethodInfo s_DoDamage = Form(nameof(DoDamage), typeof(IUnitTarget), typeof(IUnitTarget), typeof(int), typeof(Effect), typeof(int), typeof(bool));
    static readonly MethodInfo s_DoHealHp = Form(nameof(DoHealHp), typeof(IUnitTarget), typeof(IValueProcessor), typeof(int), typeof(Effect));
    static readonly MethodInfo s_DoHealMp = Form(nameof(DoHealMp), typeof(IUnitTarget), typeof(IValueProcessor), typeof(int), typeof(Effect));
    static readonly MethodInfo s_ExecEffect = Form(nameof(ExecEffect), typeof(int), typeof(Unit), typeof(IUnitTarget[]));
    static readonly MethodInfo s_DoShift = Form(nameof(DoShift), typeof(IUnitTarget), typeof(Role), typeof(Battle.Core.Vector2), typeof(int), typeof(int), typeof(string));
    static readonly MethodInfo s_AdjustAttr = Form(nameof(AdjustAttr), typeof(bool));

    /// <summary>The cross-fade an action is played with by default; the wait for its end is shortened by what a shorter one leaves out.</summary>
    const float ACTION_CROSSFADE = 0.3f;

    // A unit's skill by its record's number (−1 the ultimate), else by id; a camp caster's by id.
    static DS_Skill? ResolveSkill(Caster caster, int skill)
    {
        var cfg = Running?.Cfg;
        if (caster is Unit unit) return BattleUtil.GetSkill(unit, skill) ?? cfg?.GetSkill(skill, unit.index);
        return cfg?.GetSkill(skill, 0);
    }

    /// <summary>GetSkillTarget(caster, skill = -1) → the target the caster's own selection picks for the skill, or nil; nothing when either does not resolve.</summary>
    static int GetSkillTarget(System.IntPtr L)
    {
        var caster = ToBattle<Caster>(L, 1);
        if (caster == null) return 0;
        int number = OptInt(L, 2, -1);
        if (ResolveSkill(caster, number) == null) return 0;
        HostCalls.Tell(s_GetSkillTarget, null, new object?[] { caster, number });
        LuaUtil.PushAnyObject(L, GetSkillTarget(caster, number));
        return 1;
    }

    /// <summary>GetSkillTarget as C# reaches it: null when the skill does not resolve.</summary>
    public static IUnitTarget? GetSkillTarget(Caster caster, int number)
    {
        var skill = ResolveSkill(caster, number);
        if (skill == null) return null;
        // The selection runs twice, as the resolution also asks it; both may draw.
        caster.SelectTarget(skill, null);
        return caster.SelectTarget(skill, null);
    }

    /// <summary>
    /// CastSkill(caster, skill = -1, target = nil, break = false) → bool. A unit's skill is a number of its
    /// record (−1: the ultimate) or else a skill id; a camp caster's is a skill id. A camp caster casts after the next logic frame.
    /// </summary>
    static int CastSkill(System.IntPtr L)
    {
        var args = new object?[] { ToBattle<Caster>(L, 1), OptInt(L, 2, -1), ToBattle<IUnitTarget>(L, 3), LuaAPI.ToBoolean(L, 4) };
        HostCalls.Tell(s_CastSkill, null, args);
        LuaAPI.PushBoolean(L, CastSkill((Caster?)args[0], (int)args[1]!, (IUnitTarget?)args[2], (bool)args[3]!));
        return 1;
    }

    /// <summary>CastSkill as C# reaches it (orders applied without a script).</summary>
    public static bool CastSkill(Caster? caster, int number, IUnitTarget? target, bool breakCasting)
    {
        var skill = caster == null ? null : ResolveSkill(caster, number);
        if (caster != null && skill != null && target == null) target = caster.SelectTarget(skill, null);
        if (caster == null || skill == null || target == null) return false;
        if (breakCasting) caster.BreakCasting();
        caster.AtkStat.AskToCast = skill;
        caster.selectedTarget = target;
        if (caster is not IBehaviorObj && caster.ExecCasting != null) Running?.NextEvent.Add(caster.ExecCasting);
        return true;
    }

    /// <summary>BreakCasting(unit): breaks the unit's cast.</summary>
    static int BreakCasting(System.IntPtr L)
    {
        var unit = ToBattle<Unit>(L, 1);
        HostCalls.Tell(s_BreakCasting, null, new object?[] { unit });
        BreakCasting(unit);
        return 0;
    }

    public static void BreakCasting(Unit? unit) => unit?.BreakCasting();

    /// <summary>DoEffect(effectId, who, whom, index): every effect of the group, at once, from who on whom.</summary>
    static int DoEffect(System.IntPtr L)
    {
        var args = new object?[] { LuaIndexChk.ChkInteger(L, 1), ToBattle<IUnitTarget>(L, 2), ToBattle<IUnitTarget>(L, 3), OptInt(L, 4, 0) };
        HostCalls.Tell(s_DoEffect, null, args);
        DoEffect((int)args[0]!, (IUnitTarget?)args[1], (IUnitTarget?)args[2], (int)args[3]!);
        return 0;
    }

    public static void DoEffect(int effId, IUnitTarget? who, IUnitTarget? whom, int index)
    {
        var grp = Running?.Cfg.GetEffect(effId, index);
        if (grp == null || who == null || whom == null) return;
        for (int i = 0; i < grp.Count; i++) Effect.ExecEffect(who, whom, grp.Item(i), true);
    }

    /// <summary>
    /// DoDamage(who, whom, change, effect, damageType, crit) → the hit result's name and the change applied. Nil or
    /// anything but an effect in the effect's place is a damage without one (no tag).
    /// </summary>
    static int DoDamage(System.IntPtr L)
    {
        var who = ToBattle<IUnitTarget>(L, 1);
        var whom = ToBattle<IUnitTarget>(L, 2) ?? throw new System.ArgumentException("DoDamage: the target does not resolve");
        int change = OptInt(L, 3, 0);
        var eff = LuaAPI.ToHostObject(L, 4) as Effect;
        int type = OptInt(L, 5, 0);
        bool crit = LuaAPI.ToBoolean(L, 6);
        HostCalls.Tell(s_DoDamage, null, new object?[] { who, whom, change, eff, type, crit });
        var result = DamageEffect.DoDamage(who, whom, ref change, eff, type, crit);
        LuaAPI.PushString(L, result.ToString());
        LuaAPI.PushInteger(L, change);
        return 2;
    }

    /// <summary>DoDamage as C# reaches it (a replay); the change applied is dropped.</summary>
    public static HitResult DoDamage(IUnitTarget? who, IUnitTarget whom, int change, Effect? eff, int type, bool crit) =>
        DamageEffect.DoDamage(who, whom, ref change, eff, type, crit);

    /// <summary>DoHealHp(who, whom, amount, effect): a heal with the effect's tag; the effect is required.</summary>
    static int DoHealHp(System.IntPtr L)
    {
        var (who, whom, amount, eff) = ValueChange(L, "DoHealHp");
        HostCalls.Tell(s_DoHealHp, null, new object?[] { who, whom, amount, eff });
        DoHealHp(who, whom, amount, eff);
        return 0;
    }

    public static void DoHealHp(IUnitTarget? who, IValueProcessor? whom, int amount, Effect eff)
    {
        if (whom != null) HealEffect.DoHeal(who, whom, amount, eff.tag, eff, eff.ToString());
    }

    /// <summary>DoHealMp(who, whom, amount, effect): an energy change with the effect's tag; the effect is required.</summary>
    static int DoHealMp(System.IntPtr L)
    {
        var (who, whom, amount, eff) = ValueChange(L, "DoHealMp");
        HostCalls.Tell(s_DoHealMp, null, new object?[] { who, whom, amount, eff });
        DoHealMp(who, whom, amount, eff);
        return 0;
    }

    public static void DoHealMp(IUnitTarget? who, IValueProcessor? whom, int amount, Effect eff)
    {
        if (whom != null) HealMpEffect.DoHealMp(who, whom, amount, eff.tag, eff, eff.ToString());
    }

    // The effect a change is made with: anything else is the script's mistake, one Lua error naming it.
    static Effect RequiredEffect(System.IntPtr L, int index)
    {
        if (LuaAPI.ToHostObject(L, index) is Effect eff) return eff;
        LuaAPI.TypeError(L, index, "Battle.Effect");
        return null!;
    }

    static (IUnitTarget? who, IValueProcessor? whom, int amount, Effect eff) ValueChange(System.IntPtr L, string name)
    {
        var eff = RequiredEffect(L, 4);
        return (ToBattle<IUnitTarget>(L, 1), ToBattle<IValueProcessor>(L, 2), OptInt(L, 3, 0), eff);
    }

    /// <summary>
    /// ExecEffect(effectId, caster, targets): the effect group from the caster on the listed units, after the
    /// next logic frame. Nothing listed queues nothing; a caster that is not a unit is refused before anything is taken.
    /// </summary>
    static int ExecEffect(System.IntPtr L)
    {
        int effId = LuaIndexChk.ChkInteger(L, 1);
        if (!LuaAPI.IsTable(L, 3)) return 0;
        var host = Current(nameof(ExecEffect));
        var caster = ToBattle<Unit>(L, 2)
            ?? throw new System.ArgumentException("ExecEffect: the caster must be a unit, got " + LuaAPI.TypeName(LuaAPI.Type(L, 2)));
        var list = TargetAlg.GetPool();
        try
        {
            LuaAPI.PushNil(L);
            while (LuaAPI.Next(L, 3))
            {
                if (ToBattle<IUnitTarget>(L, -1) is IUnitTarget t) list.Add(t);
                LuaAPI.Pop(L, 1);
            }
        }
        catch
        {
            TargetAlg.ReleasePool(list);
            throw;
        }
        if (HostCalls.observer != null) HostCalls.Tell(s_ExecEffect, null, new object?[] { effId, caster, list.ToArray() });
        ExecEffect(host, effId, caster, list);
        return 0;
    }

    /// <summary>ExecEffect as a replay reaches it: the effect group from the caster on the targets, after the next logic frame.</summary>
    public static void ExecEffect(int effId, Unit caster, IUnitTarget[] targets)
    {
        var host = Current(nameof(ExecEffect));
        var list = TargetAlg.GetPool();
        list.AddRange(targets);
        ExecEffect(host, effId, caster, list);
    }

    /// <summary>ExecEffect as C# reaches it; takes the pooled <paramref name="list"/> (released at once when empty).</summary>
    public static void ExecEffect(BattleHost host, int effId, Unit caster, List<IUnitTarget> list)
    {
        if (list.Count == 0)
        {
            TargetAlg.ReleasePool(list);
            return;
        }
        var executor = host.Pool.GetExecutor();
        executor.Init(caster, new TargetGroup(caster.grid, list), effId);
        host.NextEvent.Add(executor.Execute);
    }

    // ---- effects and sounds ----

    /// <summary>PlayFx(self, target, fxName) → the scene object of every effect part started, in order.</summary>
    static int PlayFx(System.IntPtr L)
    {
        var self = ToBattle<IUnitTarget>(L, 1);
        var target = ToBattle<IUnitTarget>(L, 2);
        string? fxName = LuaAPI.ToString(L, 3);
        var list = FxTool.GetPool();
        try
        {
            FxTool.PlayFx(self, target, fxName, list);
            LuaAPI.CreateTable(L, list.Count, 0);
            for (int i = 0; i < list.Count; i++)
            {
                LuaUtil.PushEngineObject(L, list[i].node);
                LuaAPI.RawSetI(L, -2, i + 1);
            }
        }
        finally
        {
            FxTool.ReleasePool(list);
        }
        return 1;
    }

    /// <summary>ShowFx(view, fxName, groupName = nil): loads the effect, then shows it on the view (a routine of the view).</summary>
    static int ShowFx(System.IntPtr L)
    {
        var view = ViewOf<IObjView>(L, 1);
        string? fxName = LuaAPI.ToString(L, 2);
        string? group = LuaIndexOpt.OptString(L, 3, null);
        if (view is not ScriptBehaviour host || host == null) return 0;
        host.StartCoroutine(ShowFxAfterLoad(view, fxName, group));
        return 0;
    }

    static IEnumerator ShowFxAfterLoad(IObjView view, string? fxName, string? group)
    {
        var assets = AssetsMgr.A;
        if (assets != null && !string.IsNullOrEmpty(fxName)) yield return assets.Loader.LoadingAsset(typeof(SceneObject), FxTool.FX_PREFIX + fxName, LoadMethod.Default);
        FxTool.ShowFx(view, fxName, group);
    }

    /// <summary>
    /// PlaySfx(self, target, sfxName, loop = false, volume = -1, unique = nil): a unit's effect sound; bound to the
    /// running timer that unique names (it ends with the timer), else played freely.
    /// </summary>
    static int PlaySfx(System.IntPtr L)
    {
        var self = ToBattle<IUnitTarget>(L, 1);
        var target = ToBattle<IUnitTarget>(L, 2);
        string sfxName = LuaIndexChk.ChkString(L, 3);
        bool loop = LuaIndexOpt.OptBoolean(L, 4, false);
        float volume = LuaIndexOpt.OptSingle(L, 5, -1f);
        string? unique = LuaIndexOpt.OptString(L, 6, null);
        if (self == null) return 0;
        var timer = string.IsNullOrEmpty(unique) ? null : self.L?.Timer.Find(unique);
        if (timer != null) FxTool.PlayFxOnTarget(self, target, timer, null, sfxName);
        else FxTool.PlaySfx(self, target, sfxName, loop, volume);
        return 0;
    }

    /// <summary>ShowSfx(object, sfxName, loop = false, volume = -1): an effect sound under the object, keeping its local placement.</summary>
    static int ShowSfx(System.IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        string sfxName = LuaIndexChk.ChkString(L, 2);
        bool loop = LuaIndexOpt.OptBoolean(L, 3, false);
        float volume = LuaIndexOpt.OptSingle(L, 4, -1f);
        var audio = AudioMgr.Singleton;
        var sfx = audio != null ? audio.PlaySfx(sfxName, loop, volume) : null;
        if (sfx != null && go != null) sfx.cachedTransform.SetParent(go.transform, false);
        return 0;
    }

    // ---- actions, camera, scene objects ----

    /// <summary>PlayAction(actor, action, crossfade = 0.3, speed = 1) → the clip's length, or nil while the actor is busy; it returns to idle after the clip.</summary>
    static int PlayAction(System.IntPtr L)
    {
        var actor = ViewOf<IActionView>(L, 1);
        string action = LuaAPI.ToString(L, 2) ?? "";
        float crossfade = LuaIndexOpt.OptSingle(L, 3, ACTION_CROSSFADE);
        float speed = LuaIndexOpt.OptSingle(L, 4, 1f);
        if (actor == null || actor.busying)
        {
            LuaAPI.PushNil(L);
            return 1;
        }
        actor.busying = true;
        float length = actor.PlayAction(action, crossfade, speed);
        if (length != 0f && actor is ScriptBehaviour host)
        {
            host.StopAllCoroutines();
            host.StartCoroutine(IdleAfter(actor, Math.Abs(length - Math.Max(ACTION_CROSSFADE - crossfade, 0f))));
        }
        else actor.busying = false;
        LuaAPI.PushNumber(L, length);
        return 1;
    }

    static IEnumerator IdleAfter(IActionView actor, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        actor.ResetIdle(null);
        actor.busying = false;
    }

    /// <summary>SetCamera(parent = the centre's "CAM", positionTime, angleTime): the battle camera moves under the parent and to its origin, tweened over the times.</summary>
    static int SetCamera(System.IntPtr L)
    {
        var parent = LuaIndexTo.ToComponent<Transform>(L, 1);
        float positionTime = (float)LuaAPI.ToNumber(L, 2);
        float angleTime = (float)LuaAPI.ToNumber(L, 3);
        var mgr = BattleMgr.I ?? throw new System.InvalidOperationException("SetCamera: no battle manager");
        if (parent == null)
        {
            var center = mgr.center;
            parent = center != null ? center.transform.Find("CAM") : null;
        }
        var camera = mgr.camera;
        if (camera == null) throw new System.InvalidOperationException("SetCamera: the battle has no camera");
        var t = camera.transform;
        t.SetParent(parent, true);
        if (positionTime > 0f) Kiln.Widgets.TweenPosition.Begin(camera.sceneObject, positionTime, Vector3.zero);
        else t.localPosition = Vector3.zero;
        if (angleTime > 0f) Kiln.Widgets.TweenAngles.Begin(camera.sceneObject, angleTime, Vector3.zero);
        else t.localEulerAngles = Vector3.zero;
        return 0;
    }

    /// <summary>AddChild(parent, child, name = the child's, siblingIndex = -1) → a pooled instance of the child (a template path or an object) under the parent, or nil.</summary>
    static int AddChild(System.IntPtr L)
    {
        var parent = LuaIndexTo.ToSceneObject(L, 1);
        SceneObject? child;
        if (LuaAPI.Type(L, 2) == LuaTypes.LUA_TSTRING)
        {
            var assets = AssetsMgr.A;
            child = assets != null ? assets.Load<SceneObject>(LuaAPI.ToString(L, 2)!) : null;
        }
        else child = LuaIndexTo.ToSceneObject(L, 2);
        string? name = LuaIndexOpt.OptString(L, 3, null);
        int sibling = OptInt(L, 4, -1);
        var go = child != null ? ObjectPoolManager.AddChildScenely(parent, child, sibling) : null;
        if (go != null) go.name = name ?? child!.name;
        LuaUtil.PushEngineObject(L, go);
        return 1;
    }

    /// <summary>Destroy(object, delay = 0): the object back to the scene pool, at once or after delay seconds of game time.</summary>
    static int Destroy(System.IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        ObjectPoolManager.DestroyPooledScenely(go, LuaIndexOpt.OptSingle(L, 2, 0f));
        return 0;
    }

    // ---- displacement and attributes ----

    /// <summary>
    /// DoShift(source, role, cell, frames, param, tag = "shift"): the role sprints to the cell over so many logic
    /// frames (at least one) on a timer; another shift of the same tag, source and role replaces it.
    /// </summary>
    static int DoShift(System.IntPtr L)
    {
        var source = ToBattle<IUnitTarget>(L, 1);
        var role = ToBattle<Role>(L, 2);
        var cell = Vector2Binding.ToBattleVector2(L, 3);
        int frames = OptInt(L, 4, 0);
        int param = OptInt(L, 5, 0);
        string tag = LuaIndexOpt.OptString(L, 6, null) ?? SHIFT_TAG;
        HostCalls.Tell(s_DoShift, null, new object?[] { source, role, cell, frames, param, tag });
        DoShift(source, role, cell, frames, param, tag);
        return 0;
    }

    const string SHIFT_TAG = "shift";

    public static void DoShift(IUnitTarget? source, Role? role, Battle.Core.Vector2 cell, int frames, int param, string? tag)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(role);
        if (frames <= 0) frames = 1;
        tag ??= SHIFT_TAG;
        role.Move.move = ES_Move.SPRIT;
        var map = (role.L ?? throw new System.InvalidOperationException(role + " belongs to no battle")).Map;
        var shift = new ShiftParam(map.Grid2Pos(role.grid), map.Grid2Pos(cell), frames);
        string unique = string.Format(CultureInfo.InvariantCulture, "{0}:{1}->{2}", tag, source.index, role.index);
        BattleUtil.ReplaceTimer(role, unique, source, role, frames, 1).SetParam(shift, param).SetIdentify(tag, unique);
    }

    /// <summary>AdjustAttr(flag): clears the battle's attribute adjustments.</summary>
    static int AdjustAttr(System.IntPtr L)
    {
        bool flag = LuaAPI.ToBoolean(L, 1);
        HostCalls.Tell(s_AdjustAttr, null, new object?[] { flag });
        AdjustAttr(flag);
        return 0;
    }

    public static void AdjustAttr(bool flag) => AttrAdjustUnit.SetOpenState(flag);
}
