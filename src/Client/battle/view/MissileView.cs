using Battle.FX;
using Battle.Timers;
using Kiln;

namespace Battle.FX
{
    /// <summary>Where a missile view is at a fraction of its flight.</summary>
    public interface IMissileCurve
    {
        Vector3 Evaluate(float t);
    }
}

namespace Battle
{
    /// <summary>The view of a model-less caster (a camp's hidden caster): it faces its camp's way and shows its cast starts.</summary>
    public sealed class CasterView : ObjView
    {
        private readonly CastHandler m_OnStartCast;
        private readonly BattleObj.ObjectHandler m_OnDestrut;

        public CasterView()
        {
            m_OnStartCast = OnStartCast;
            m_OnDestrut = OnDestrut;
        }

        public override void Subscribe(IObject obj)
        {
            if (!Bind(obj) || obj is not Caster c) return;
            c.StartCast += m_OnStartCast;
            c.Destrut += m_OnDestrut;
            BecomeView(c);
        }

        public override void Unsubscribe()
        {
            if (m_Obj is not Caster c) return;
            c.StartCast -= m_OnStartCast;
            c.Destrut -= m_OnDestrut;
            LeaveView();
        }

        public override void SyncGrid(float rate)
        {
            base.SyncGrid(rate);
            var mgr = BattleMgr.I;
            if (m_Obj == null || mgr == null) return;
            var right = mgr.cachedTransform.right;
            cachedTransform.forward = m_Obj.camp == 2 ? -right : right;
        }

        private void OnStartCast(IUnitTarget unit, IUnitTarget? target, ITimerParam? param)
        {
            try
            {
                if (param is DS_Skill skill) FxTool.PlayFxOnStartCast(unit, target, skill);
            }
            catch (Exception e) { Fault(e, nameof(OnStartCast)); }
        }

        public override void OnDestrut(BattleObj obj)
        {
            try
            {
                Unsubscribe();
                m_Obj = null;
                Destroy(sceneObject, 1f);
            }
            catch (Exception e) { Fault(e, nameof(OnDestrut)); }
        }
    }

    /// <summary>
    /// The view of a flying missile, on its bullet effect: it follows the logic's launch, flight and arrival
    /// events, along a straight line or the curve component on its object, from the launcher to the target's bone.
    /// </summary>
    public sealed class MissileView : ObjView
    {
        /// <summary>The bone of the target the missile flies to.</summary>
        public FXPoint m_ToPoint = FXPoint.Body;

        private IMissileCurve? m_Curve;
        private Vector3 m_Pos;
        private Transform? m_Trans;
        private int m_ReachedCount;
        private readonly Missile.MissileHandler m_OnLaunch, m_OnFlying, m_OnReached;
        private readonly BattleObj.ObjectHandler m_OnDestrut;

        public MissileView()
        {
            m_OnLaunch = OnLaunch;
            m_OnFlying = OnFlying;
            m_OnReached = OnReached;
            m_OnDestrut = OnDestrut;
        }

        /// <summary>The world start of the current flight.</summary>
        public Vector3 srcPos { get; set; }

        /// <summary>The target bone's world position while it exists, else the target cell's.</summary>
        public Vector3 dstPos => m_Trans != null ? m_Trans.position : m_Pos;

        public int reachedCount => m_ReachedCount;

        protected override void Awake() => m_Curve = GetComponent<IMissileCurve>();

        public override void Subscribe(IObject obj)
        {
            if (!Bind(obj) || obj is not Missile m) return;
            m.Launch += m_OnLaunch;
            m.Flying += m_OnFlying;
            m.Reached += m_OnReached;
            m.Destrut += m_OnDestrut;
            BecomeView(m);
            m_ReachedCount = 0;
        }

        public override void Unsubscribe()
        {
            if (m_Obj is not Missile m) return;
            m.Launch -= m_OnLaunch;
            m.Flying -= m_OnFlying;
            m.Reached -= m_OnReached;
            m.Destrut -= m_OnDestrut;
            LeaveView();
        }

        /// <summary>Stops the effect (fading unless the delay is 0) or gives the object back to the effect pool.</summary>
        public override void DestroySelf(float delay)
        {
            if (this == null) return;
            // A missile object is pooled by the logic: its next flight must not find this view still listening.
            Unsubscribe();
            m_Obj = null;
            Stop(delay == 0f);
        }

        private void Stop(bool instantly)
        {
            var ctrl = GetComponent<FxCtrl>();
            if (ctrl != null) ctrl.Stop(instantly);
            else FxTool.DestroyPooled(sceneObject, 0f);
        }

        public override void OnDestrut(BattleObj obj)
        {
            try
            {
                if (m_Obj == null) return;
                Unsubscribe();
                m_Obj = null;
                Stop(false);
            }
            catch (Exception e) { Fault(e, nameof(OnDestrut)); }
        }

        private static IFxHolder? Holder(IUnitTarget? u) => FxTool.HolderOf(u?.view);

        internal void OnLaunch(Missile missile, float t)
        {
            try
            {
                var launcher = Holder(missile.launchUnit);
                var anchor = m_ReachedCount == 0 ? FxTool.GetFxAnchor(launcher, sceneObject).anchor : FxBoneType.GetBone(launcher, m_ToPoint);
                srcPos = anchor != null ? anchor.position : cachedTransform.position;
                var target = missile.targetPoint;
                m_Pos = target != null ? BattleMgr.Grid2World(target.grid) : srcPos;
                m_Trans = FxBoneType.GetBone(Holder(target), m_ToPoint);
                var tr = cachedTransform;
                tr.position = srcPos;
                var dir = dstPos - srcPos;
                if (dir.sqrMagnitude > 1e-12f) tr.forward = dir.normalized;
                Fly(t);
            }
            catch (Exception e) { Fault(e, nameof(OnLaunch)); }
        }

        internal void OnFlying(Missile missile, float t)
        {
            try { Fly(t); }
            catch (Exception e) { Fault(e, nameof(OnFlying)); }
        }

        private void Fly(float t)
        {
            var tr = cachedTransform;
            var old = tr.position;
            var now = m_Curve != null ? m_Curve.Evaluate(t) : Vector3.Lerp(srcPos, dstPos, t);
            tr.position = now;
            var d = now - old;
            if (d.sqrMagnitude > 1e-12f) tr.forward = d.normalized;
        }

        internal void OnReached(Missile missile, float t) => m_ReachedCount++;
    }

    /// <summary>A quadratic arc through a control point captured at launch, optionally rolled at random about the flight.</summary>
    public sealed class MissileBezierCurve : SceneBehavior, IMissileCurve
    {
        public Transform? m_Ctrl;
        public bool m_Random;
        private MissileView? m_View;
        private Vector3 m_Point;

        public Vector3 Evaluate(float t)
        {
            if (t == 0f)
            {
                if (m_View == null) m_View = GetComponent<MissileView>();
                if (m_Ctrl != null)
                {
                    // Whole degrees from the engine's random source: the battle's is never touched.
                    if (m_Random) cachedTransform.Rotate(0f, 0f, Kiln.Random.Range(0, 360), Space.Self);
                    m_Point = m_Ctrl.position;
                }
            }
            if (m_View == null) return cachedTransform.position;
            return FxMath.CalculateQuadBezierPoint(t, m_View.srcPos, m_Point, m_View.dstPos);
        }
    }

    /// <summary>A straight flight pushed off its line by a curve: upwards, or sideways in a direction drawn when enabled.</summary>
    public sealed class MissileParaCurve : SceneBehavior, IMissileCurve
    {
        public AnimationCurve m_Curve = AnimationCurve.Linear(0f, 0f, 1f, 0f);

        /// <summary>0: a vertical arc; otherwise the scale of a lateral offset.</summary>
        public int m_MinRadius;

        private MissileView? m_View;
        private Vector2 m_Offset;

        protected override void OnEnable()
        {
            if (m_MinRadius > 0) m_Offset = Kiln.Random.insideUnitCircle;
        }

        public Vector3 Evaluate(float t)
        {
            if (t == 0f && m_View == null) m_View = GetComponent<MissileView>();
            if (m_View == null) return cachedTransform.position;
            float c = m_Curve != null ? m_Curve.Evaluate(t) : 0f;
            var o = m_MinRadius != 0 ? new Vector3(m_Offset.x * c * m_MinRadius, m_Offset.y * c * m_MinRadius, 0f) : new Vector3(0f, c, 0f);
            var src = m_View.srcPos;
            var dst = m_View.dstPos;
            var p = Vector3.Lerp(src, dst, t);
            var n = p - cachedTransform.position;
            // At the start the view stands on the line: fall back to the flight's direction, then to the facing.
            if (n.sqrMagnitude < 1e-12f) n = dst - src;
            if (n.sqrMagnitude < 1e-12f) n = cachedTransform.forward;
            n = n.normalized;
            var up = MathF.Abs(Vector3.Dot(n, Vector3.up)) > 0.9999f ? Vector3.forward : Vector3.up;
            return p + Quaternion.LookRotation(n, up) * o;
        }
    }
}
