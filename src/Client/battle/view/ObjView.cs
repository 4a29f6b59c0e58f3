using Battle.FX;
using Battle.Timers;
using Kiln;

namespace Battle
{
    /// <summary>
    /// Base of the unit, caster and missile views: a scene component that shows one battle object. The logic
    /// reads nothing of it but <see cref="ready"/> and <see cref="Name"/>. It also holds the shared handlers that
    /// show every caster's cast, hit and effect stages, hooked once per caster whether it ever has a view or not.
    /// Every handler on a logic event catches and logs its own faults: none reaches the logic frame.
    /// </summary>
    public abstract class ObjView : SceneBehavior, IObjView
    {
        protected bool m_Ready = true;
        protected IObject? m_Obj;

        public bool exist => this != null;

        public virtual bool ready => m_Ready;

        public virtual string Name => "";

        public IObject? Obj => m_Obj;

        public virtual void Ready(bool ready) => m_Ready = ready;

        /// <summary>Binds the view to its object and hooks the object's events.</summary>
        public abstract void Subscribe(IObject obj);

        public abstract void Unsubscribe();

        /// <summary>The object left the battle.</summary>
        public abstract void OnDestrut(BattleObj obj);

        /// <summary>The component is gone, or not both active and enabled.</summary>
        public bool IsNull() => this == null || !isActiveAndEnabled;

        /// <summary>Moves to the world position of the object's cell, keeping the height; unbound, nothing.</summary>
        public virtual void SyncGrid(float rate)
        {
            if (m_Obj is not IPositioning p) return;
            var w = BattleMgr.Grid2World(p.grid);
            var t = cachedTransform;
            t.position = new Vector3(w.x, t.position.y, w.z);
        }

        /// <summary>The effects that follow the object stay where they are under the effect root; then the view goes after the delay.</summary>
        public virtual void DestroySelf(float delay)
        {
            if (this == null) return;
            if (m_Obj is IUnitTarget holder)
            {
                var list = FxInst.FindFxesOn(holder);
                for (int i = 0; i < list.Count; i++)
                    if (list[i].IsFollow) list[i].node.transform.SetParent(FxTool.FxRoot, true);
                FxTool.ReleasePool(list);
            }
            Unsubscribe();
            Destroy(sceneObject, delay);
        }

        /// <summary>Effects parked while the object had no view attach to this one.</summary>
        protected override void Start()
        {
            if (m_Obj is not IUnitTarget holder) return;
            var list = FxInst.FindFxesOn(holder);
            for (int i = 0; i < list.Count; i++)
            {
                var fx = list[i];
                if (fx.IsFollow && fx.caster != null) FxTool.AddFx(fx.caster, holder, fx);
            }
            FxTool.ReleasePool(list);
        }

        /// <summary>The pool's recycle message.</summary>
        public virtual void OnRecycle()
        {
            Unsubscribe();
            m_Obj = null;
        }

        protected override void OnDestroy() => OnRecycle();

        /// <summary>Binds the first object only.</summary>
        protected bool Bind(IObject obj)
        {
            if (m_Obj != null) return false;
            m_Obj = obj;
            return true;
        }

        /// <summary>Becomes the object's view (a view already set there is destroyed by the setter).</summary>
        protected void BecomeView(IObject obj)
        {
            if (obj is BattleObj b && !ReferenceEquals(b.view, this)) b.view = this;
        }

        /// <summary>Stops being the object's view, when it still is.</summary>
        protected void LeaveView()
        {
            if (m_Obj is BattleObj b && ReferenceEquals(b.view, this)) b.view = null;
        }

        /// <summary>A fault inside a handler of a logic event: logged with its stack, never passed on.</summary>
        internal static void Fault(Exception e, string where) => LogMgr.E("{0}: {1}\n{2}", where, e.Message, e.StackTrace ?? "");

        // ----- the shared cast handlers -----

        private static readonly CastHandler s_StartCast = OnCasterStartCast;
        private static readonly CastHandler s_CastReady = OnCasterCastReady;
        private static readonly CastHandler s_CastPrepare = OnCasterCastPrepare;
        private static readonly HitHandler s_HitTarget = OnCasterHitTarget;
        private static readonly HitHandler s_Effecting = OnCasterEffecting;

        /// <summary>The unique key of the ready sound's timer of the object with that index.</summary>
        public static string ReadyKey(int index) => "FxList|Ready|" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>Hooks the shared stage handlers to a caster's events; nothing removes them.</summary>
        public static void SubscribeCast(IUnitTarget caster)
        {
            if (caster is not Caster c) return;
            c.StartCast += s_StartCast;
            c.CastReady += s_CastReady;
            c.CastPrepare += s_CastPrepare;
            c.HitTarget += s_HitTarget;
            c.Effecting += s_Effecting;
        }

        private static bool HasView
        {
            get
            {
                var mgr = BattleMgr.I;
                return mgr != null && mgr.hasView;
            }
        }

        private static void OnCasterStartCast(IUnitTarget unit, IUnitTarget? hitTarget, ITimerParam? param)
        {
            try
            {
                // A caster with a view shows its start itself.
                if (!HasView || unit.view != null || param is not DS_Skill skill) return;
                FxTool.PlayFxOnStartCast(unit, hitTarget, skill);
            }
            catch (Exception e) { Fault(e, nameof(OnCasterStartCast)); }
        }

        private static void OnCasterCastReady(IUnitTarget unit, IUnitTarget? hitTarget, ITimerParam? param)
        {
            try
            {
                // Only a skill carries a ready sound; anything else is skipped.
                if (!HasView || param is not DS_Skill skill) return;
                var sfx = FxTool.PlaySfx(unit, unit, skill.sfxCed, false, -1f);
                if (sfx == null) return;
                var list = FxTool.GetPool();
                list.Add(sfx);
                float secs = sfx.autoDespwan;
                BattleUtil.NewTimer(unit, unit, unit, secs, secs).SetParam(new FxList(list, unit), 0).SetIdentify("cast", ReadyKey(unit.index));
            }
            catch (Exception e) { Fault(e, nameof(OnCasterCastReady)); }
        }

        private static void OnCasterCastPrepare(IUnitTarget unit, IUnitTarget? hitTarget, ITimerParam? param)
        {
            try
            {
                if (!HasView || param is not DS_Skill skill) return;
                FxTool.PlayFxOnCastPrepare(unit, hitTarget, skill);
            }
            catch (Exception e) { Fault(e, nameof(OnCasterCastPrepare)); }
        }

        private static void OnCasterHitTarget(IUnitTarget unit, IUnitTarget? hitTarget, ITimerParam? param, HitResult hitResult)
        {
            try
            {
                if (!HasView) return;
                if (hitResult != HitResult.Hit) FxTool.HudHitResult(unit, hitTarget, hitResult);
                else if (param is DS_SubSk sub) FxTool.PlayFxOnHitTarget(unit, hitTarget, sub);
            }
            catch (Exception e) { Fault(e, nameof(OnCasterHitTarget)); }
        }

        private static void OnCasterEffecting(IUnitTarget unit, IUnitTarget? hitTarget, ITimerParam? param, HitResult hitResult)
        {
            try
            {
                if (!HasView) return;
                if (hitResult != HitResult.Hit) FxTool.HudHitResult(unit, hitTarget, hitResult);
                else if (param is Effect effect && hitTarget != null) FxTool.PlayFxOnEffecting(unit, hitTarget, effect);
            }
            catch (Exception e) { Fault(e, nameof(OnCasterEffecting)); }
        }
    }

    /// <summary>The view of a role whose model, or the model's view, is missing: shows nothing and is ready at once.</summary>
    public sealed class PlaceholderView : ObjView
    {
        public override string Name => m_Obj is Unit u && u.Data != null ? u.Data.name ?? "" : "";

        public override void Subscribe(IObject obj)
        {
            if (!Bind(obj)) return;
            if (obj is BattleObj b && b.view == null) b.view = this;
            sceneObject.name = "placeholder " + Name;
            Ready(true);
        }

        public override void Unsubscribe() { }

        public override void OnDestrut(BattleObj obj) { }
    }

    /// <summary>The battle's presentation through the effect registry and the views.</summary>
    public sealed class ViewPresentation : IBattlePresentation
    {
        public void InitFx() => FxInst.Init();
        public void ReleaseFx() => FxInst.Release();
        public void PauseAll() => FxInst.PauseAll();
        public void ResumeAll() => FxInst.ResumeAll();

        public int fxLevel
        {
            get => FxCtrl.fxLevel;
            set => FxCtrl.fxLevel = value;
        }

        public void SubscribeCast(IUnitTarget caster) => ObjView.SubscribeCast(caster);
    }
}
