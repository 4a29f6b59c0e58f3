/*
 * Builds the model's view and runs it from frame to frame. Awake prepares clips and skins,
 * Subscribe ties the view to a Role and InitView places it, SyncGrid sends it walking to its cell,
 * and the Readiness coroutine reports it ready once it has arrived and turned. Update either plays
 * a knock-up or picks run and stand from the distance really covered. Clips started by name go
 * through PlayAction, which shares m_ActCombo and m_ClampForever with CancelComboAction; a combo
 * or a held pose stays in force until that method, or another clip, ends it.
 */
using System.Collections;
using System.Globalization;
using Battle.FX;
using Battle.Timers;
using Kiln;

namespace Battle
{
    /// <summary>
    /// The view of a unit: the animated model with its skins, an agent that walks it from cell to cell, weapon
    /// and life effects, an overhead HUD and its reactions to every event of its unit (hurt and death effects,
    /// stun and freeze poses, knock-ups, casts, missiles). It follows events only and never changes the battle.
    /// </summary>
    public partial class Champion : ObjView, IFxHolder, IActionView, IActorView, IViewable, IHudView
    {
        /// <summary>
        /// In radians a second, as Turning2Grid uses it: 4 pi, or two full turns.
        /// </summary>
        public const float TURN_SPEED = 12.566371f;
        public const string AnimIDLE = "stand";
        public const string AnimRUN = "run";
        public const string AnimATK = "attack";
        public const string AnimCOMBO = "combo";
        public const string AnimHURT = "hurt";
        public const string AnimSTUN = "faint";
        /// <summary>
        /// The spelling must match the clip's name and the entry in ApplyClipTable.
        /// </summary>
        public const string AnimKNOCK = "konck";
        public const string AnimDEAD = "dead";
        public const int IDLE_LAYER = 0;
        /// <summary>
        /// The layer ApplyClipTable gives to clips it does not list, such as attacks and combos.
        /// </summary>
        public const int SKILL_LAYER = 3;

        // Clip names and suffixes made once: a cast makes no garbage.
        private static readonly string[] s_AttackSuffixes = { "", "01", "02" };
        /// <summary>
        /// Index for index with s_AttackSuffixes; PlayAction draws one number for both.
        /// </summary>
        private static readonly string[] s_AttackVariants = { AnimATK, AnimATK + "01", AnimATK + "02" };
        private static readonly string[] s_ComboSteps = Enumerable.Range(0, 10).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
        private static readonly string[] s_Combos = s_ComboSteps.Select(n => AnimCOMBO + n).ToArray();

        /// <summary>
        /// Ten steps are stored, 0 to 9; a higher number is formatted on the spot.
        /// </summary>
        private static string Step(int n) => n < s_ComboSteps.Length ? s_ComboSteps[n] : n.ToString(CultureInfo.InvariantCulture);

        private static string Combo(int n) => n < s_Combos.Length ? s_Combos[n] : AnimCOMBO + n.ToString(CultureInfo.InvariantCulture);

        /// <summary>The fire point, set in the template.</summary>
        public Transform? m_Fire;

        /// <summary>The default skin: a material of the battle object library.</summary>
        public string m_DefSkin = "";

        /// <summary>Effects built into the model; never pooled.</summary>
        public FxCtrl?[] m_WeaponFxes = Array.Empty<FxCtrl?>();
        public FxCtrl?[] m_LifeFxes = Array.Empty<FxCtrl?>();

        /// <summary>
        /// Filled in Awake; the order matters to visible, which asks the first entry.
        /// </summary>
        public readonly List<Renderer> skins = new();

        private Animation? m_Ani;
        /// <summary>
        /// Name of the last clip played on the skill layer if it stays on its final pose, else
        /// null. CancelComboAction uses it to tell whether there is a pose to leave.
        /// </summary>
        private string? m_ClampForever;
        private Transform? m_Head, m_Body, m_Foot;
        private bool m_PosReady;
        private MOBAHud? m_Hud;
        private string m_Name = "";
        private bool m_Busying;
        /// <summary>
        /// Step of the running combo, counted from 1; 0 means none.
        /// </summary>
        private int m_ActCombo;
        private string? m_FxSuffix;
        /// <summary>
        /// Not null while a knock-up runs; Update then skips the choice of run and stand.
        /// </summary>
        private AnimationCurve? m_FloatCurve;
        private float m_FloatTime;
        private Vector3 m_LastPos;
        private NavMeshAgent? m_Agent;
        /// <summary>
        /// The running wait for arrival, kept so that a new placing can stop it.
        /// </summary>
        private Coroutine? m_Readiness;
        private bool m_WarnedRace;

        // The role's events, made once per view.
        private readonly MoveHandler m_OnMoving, m_OnStaying;
        private readonly ValueHandler m_OnHealth, m_OnEnergy;
        private readonly StateHandler m_OnState, m_OnImmuned;
        private readonly CastHandler m_OnStartCast, m_OnCastPrepare, m_OnCastFinish, m_OnCastBreak;
        private readonly FireHandler m_OnFire;
        private readonly MessageHandler m_OnMessage;
        private readonly BattleObj.ObjectHandler m_OnDestrut, m_OnRevived;

        public Champion()
        {
            m_OnMoving = OnMoving;
            m_OnStaying = OnStaying;
            m_OnHealth = OnHealthChanged;
            m_OnEnergy = OnEnergyChanged;
            m_OnState = OnStateChanged;
            m_OnImmuned = StateImmuned;
            m_OnStartCast = OnStartCast;
            m_OnCastPrepare = OnCastPrepare;
            m_OnCastFinish = OnCastFinish;
            m_OnCastBreak = OnCastBreak;
            m_OnFire = OnFireMissile;
            m_OnMessage = OnMessageEvent;
            m_OnDestrut = OnDestrut;
            m_OnRevived = OnRevived;
        }

        // ----- what others read -----

        public override bool ready => m_PosReady && m_Ready;

        public override string Name => m_Name;

        public MOBAHud? hud
        {
            // A destroyed HUD compares equal to null but is still a reference; the getter gives a
            // plain null instead.
            get => m_Hud != null ? m_Hud : null;
            set => m_Hud = value;
        }

        public bool busying
        {
            get => m_Busying;
            set => m_Busying = value;
        }

        public Transform? bodyPoint => m_Body != null ? m_Body : m_Body = cachedTransform.Find("Body");

        public Transform? headPoint
        {
            get
            {
                if (m_Head != null) return m_Head;
                var body = bodyPoint;
                return m_Head = body != null ? body.Find("Hud") : null;
            }
        }

        public Transform? footPoint
        {
            get
            {
                if (m_Foot != null) return m_Foot;
                var t = cachedTransform.Find("Foot");
                if (t == null)
                {
                    // A model without a Foot gets an empty one at its root, so this property gives
                    // a point where bodyPoint and headPoint may give null.
                    t = new SceneObject("Foot") { layer = sceneObject.layer }.transform;
                    t.SetParent(cachedTransform, false);
                }
                return m_Foot = t;
            }
        }

        public Transform? firePoint => m_Fire;

        public string? fxSuffix => m_FxSuffix;

        /// <summary>
        /// The first skin answers for all, and a layer of Invisible counts as hidden even if the
        /// renderer is on.
        /// </summary>
        public bool visible => skins.Count > 0 && skins[0] != null && skins[0].enabled && skins[0].sceneObject.layer != LAYERS.Invisible;

        public SceneObject? actor
        {
            get
            {
                var a = Ani;
                return a != null ? a.sceneObject : null;
            }
        }

        public bool isPosReady => m_PosReady;

        private Animation? Ani => m_Ani != null ? m_Ani : m_Ani = GetComponentInChildren<Animation>(true);

        private NavMeshAgent cachedAgent => m_Agent != null ? m_Agent : m_Agent = sceneObject.NeedComponent<NavMeshAgent>();

        private Role? role => m_Obj as Role;

        // ----- life -----

        protected override void Awake()
        {
            m_PosReady = false;
            var ani = Ani;
            if (ani != null)
            {
                foreach (AnimationState s in ani) ApplyClipTable(s);
                ani.cullingType = AnimationCullingType.AlwaysAnimate;
            }
            var model = cachedTransform.Find("Model");
            if (model != null)
                for (int i = 0; i < model.childCount; i++)
                {
                    var child = model.GetChild(i).sceneObject;
                    // Direct children on other layers are not skins, so fades and tints leave them
                    // alone.
                    if (child.layer != LAYERS.Hero && child.layer != LAYERS.HeroX) continue;
                    var r = child.GetComponent<Renderer>();
                    if (r != null) skins.Add(r);
                }
            foreach (var fx in m_LifeFxes) if (fx != null) fx.IsPooled = false;
            foreach (var fx in m_WeaponFxes) if (fx != null) fx.IsPooled = false;
            var body = bodyPoint;
            if (body != null) ShadowProjector.SetVisible(body, true);
        }

        /// <summary>Layer and wrap of a clip by its name (the clip itself gets the wrap too).</summary>
        internal static void ApplyClipTable(AnimationState s)
        {
            (int layer, WrapMode? wrap) = s.name switch
            {
                "stand" or "stand01" or "run" => (0, WrapMode.Loop),
                "victory" => (1, WrapMode.Loop),
                "hurt" => (2, WrapMode.Once),
                "faint" => (4, WrapMode.Loop),
                "konck" => (5, WrapMode.Loop),
                "dead" => (6, WrapMode.ClampForever),
                _ => (3, (WrapMode?)null),
            };
            // Higher layers cover lower ones: dead (6) wins over faint (4), and both over run (0).
            // Unlisted clips such as "combo1" go to layer 3 and keep the wrap they were made with.
            s.layer = layer;
            if (wrap is not WrapMode w) return;
            s.wrapMode = w;
            s.clip.wrapMode = w;
        }

        protected override void Start()
        {
            base.Start();
            m_Busying = false;
            m_ActCombo = 0;
            // Else the first Update would take the distance from the origin for a run.
            m_LastPos = cachedTransform.position;
            // A view made for a unit already dead poses and goes at once.
            if (m_Obj is BattleObj b && !b.IsAlive())
            {
                // OnRevived first, as it starts the dead clip at zero health; OnDestrut then
                // unsubscribes and times the fade by that clip.
                OnRevived(b);
                OnDestrut(b);
            }
        }

        public override void OnRecycle()
        {
            base.OnRecycle();
            var h = hud;
            // The HUD is pooled by itself, so it is handed back and forgotten; kept, this view
            // could still write to one in use elsewhere.
            if (h != null) ObjectPoolManager.DestroyPooled(h.sceneObject);
            m_Hud = null;
            var body = bodyPoint;
            if (body != null) ShadowProjector.SetVisible(body, false);
        }

        // ----- binding -----

        public override void Subscribe(IObject obj)
        {
            // An object that is bound but is no Role gets no events and no placing.
            if (!Bind(obj) || obj is not Role r) return;
            // Each event added here needs its match in Unsubscribe, with the same stored delegate.
            r.Moving += m_OnMoving;
            r.Staying += m_OnStaying;
            r.HealthChanged += m_OnHealth;
            r.EnergyChanged += m_OnEnergy;
            r.StateChanged += m_OnState;
            r.StateImmuned += m_OnImmuned;
            r.StartCast += m_OnStartCast;
            r.CastPrepare += m_OnCastPrepare;
            r.CastFinish += m_OnCastFinish;
            r.CastBreak += m_OnCastBreak;
            r.FireMissile += m_OnFire;
            r.MessageEvent += m_OnMessage;
            r.Destrut += m_OnDestrut;
            r.Revived += m_OnRevived;
            InitView(r);
            BecomeView(r);
        }

        // Removed whenever bound: a view replaced on its unit must stop following it.
        public override void Unsubscribe()
        {
            if (m_Obj is not Role r) return;
            r.Moving -= m_OnMoving;
            r.Staying -= m_OnStaying;
            r.HealthChanged -= m_OnHealth;
            r.EnergyChanged -= m_OnEnergy;
            r.StateChanged -= m_OnState;
            r.StateImmuned -= m_OnImmuned;
            r.StartCast -= m_OnStartCast;
            r.CastPrepare -= m_OnCastPrepare;
            r.CastFinish -= m_OnCastFinish;
            r.CastBreak -= m_OnCastBreak;
            r.FireMissile -= m_OnFire;
            r.MessageEvent -= m_OnMessage;
            r.Destrut -= m_OnDestrut;
            r.Revived -= m_OnRevived;
            LeaveView();
        }

        private void InitView(Role r)
        {
            m_Name = r.Data?.model ?? "";
            // Camp 1, model "knight" and index 3 give "1@knight#3".
            sceneObject.name = string.Format(CultureInfo.InvariantCulture, "{0}@{1}#{2}", r.camp, m_Name, r.index);
            var lib = BattleMgr.ObjL;
            var body = bodyPoint;
            var colTemplate = lib != null ? lib.Get<SphereCollider>("heroCollider") : null;
            if (colTemplate != null && body != null)
            {
                var col = body.sceneObject.NeedComponent<SphereCollider>();
                col.center = colTemplate.center;
                col.radius = colTemplate.radius;
                col.enabled = false;
            }
            var agent = cachedAgent;
            var agentTemplate = lib != null ? lib.Get<NavMeshAgent>("heroAgent") : null;
            if (agentTemplate != null)
            {
                agent.radius = agentTemplate.radius;
                agent.speed = agentTemplate.speed;
                agent.autoTraverseOffMeshLink = agentTemplate.autoTraverseOffMeshLink;
                agent.autoBraking = agentTemplate.autoBraking;
                agent.autoRepath = agentTemplate.autoRepath;
                agent.avoidancePriority = agentTemplate.avoidancePriority;
                agent.acceleration = agentTemplate.acceleration;
                agent.angularSpeed = agentTemplate.angularSpeed;
                agent.height = agentTemplate.height;
                agent.obstacleAvoidanceType = agentTemplate.obstacleAvoidanceType;
                agent.stoppingDistance = agentTemplate.stoppingDistance;
                agent.areaMask = agentTemplate.areaMask;
            }
            // Puts the view on its cell at once, without a walk, so the direction below is
            // measured from there.
            agent.Warp(BattleMgr.Grid2World(r.grid));
            var t = cachedTransform;
            Vector3 look;
            // Faces the current target, else the main one, else sideways: camp 1 to its right,
            // others to their left. A role may target itself, which gives no direction.
            if (r.currTarget is { } aim && !ReferenceEquals(aim, r)) look = BattleMgr.Grid2World(aim.grid);
            else if (r.mainTarget is { } main) look = BattleMgr.Grid2World(main.grid);
            else look = t.position + (r.camp == 1 ? t.right : -t.right);
            // Level with the view, so that LookAt does not tilt it.
            look.y = t.position.y;
            if ((look - t.position).sqrMagnitude > 1e-8f) t.LookAt(look);
        }

        public override void SyncGrid(float rate)
        {
            if (m_Obj is not IPositioning p) return;
            // Rate 0 means jump: the view warps to the cell, then goes on at rate 1 so that the
            // readiness steps still run. A rate of 2 walks at twice the role's speed.
            if (rate == 0f)
            {
                var w = BattleMgr.Grid2World(p.grid);
                cachedAgent.Warp(new Vector3(w.x, cachedTransform.position.y, w.z));
                rate = 1f;
            }
            MoveToPlace(p.grid, rate);
        }

        public override void DestroySelf(float delay)
        {
            if (this == null) return;
            // The fade takes as long as the delay, so the view is gone from sight when it is
            // destroyed.
            if (delay > 0f) HideView(delay);
            base.DestroySelf(delay);
        }

        // ----- placing -----

        private void MoveToPlace(Core.Vector2 cell, float mulSpeed)
        {
            var r = role;
            var agent = cachedAgent;
            agent.enabled = true;
            agent.SetDestination(BattleMgr.Grid2World(cell));
            if (r != null) agent.speed = r.realSpeed * mulSpeed;
            ResetIdle(AnimRUN);
            // Two waits at once would both set speed and facing, so the old one ends here.
            if (m_Readiness != null) StopCoroutine(m_Readiness);
            m_Readiness = StartCoroutine(Readiness());
        }

        private IEnumerator Readiness()
        {
            var agent = cachedAgent;
            agent.updateRotation = true;
            // Gives the agent a frame to take up the new destination before its remaining distance
            // is read.
            yield return null;
            var r = role;
            var map = r?.L?.Map;
            // Arrival means within one cell side; without a map the side counts as 1.
            float side = map != null ? map.Side : 1f;
            while (agent.remainingDistance > side) yield return null;
            if (r != null) agent.speed = r.realSpeed;
            agent.updateRotation = false;
            ResetIdle(null);
            if (r != null && map != null)
            {
                // The middle column in the unit's own row: with Hori 36 a unit at x 5 looks
                // towards x 18.
                var centre = new Core.Vector2(map.Hori / 2, r.grid.y);
                var d = BattleMgr.Grid2World(centre) - BattleMgr.Grid2World(r.grid);
                d.y = 0f;
                // A unit on the centre line has nowhere to turn to.
                if (d.sqrMagnitude > 1e-8f)
                {
                    var wanted = d.normalized;
                    // 0.9 is about 26 degrees off; each pass turns by one frame's share.
                    while (Vector3.Dot(cachedTransform.forward, wanted) <= 0.9f)
                    {
                        Turning2Grid(centre);
                        yield return null;
                    }
                }
            }
            // Set only here, so ready stays false until the view has walked and turned.
            m_PosReady = true;
            m_Readiness = null;
        }

        /// <summary>Turns towards the cell's world position, at most the turn speed a frame (twice it while casting).</summary>
        public void Turning2Grid(Core.Vector2 cell)
        {
            var t = cachedTransform;
            var w = BattleMgr.Grid2World(cell);
            var p = t.position;
            var to = new Vector3(w.x - p.x, 0f, w.z - p.z);
            if (to.sqrMagnitude < 1e-10f) return;
            // At 60 frames a second this allows about 12 degrees a frame, or 24 while casting.
            float speed = TURN_SPEED * (role is { } r && r.AtkStat.casting ? 2f : 1f);
            var f = Vector3.RotateTowards(t.forward, to.normalized, speed * Time.deltaTime, 0f);
            // Flattened again so that the view stays upright; a vector that vanishes has no
            // rotation.
            f.y = 0f;
            if (f.sqrMagnitude > 1e-10f) t.rotation = Quaternion.LookRotation(f);
        }

        protected override void Update()
        {
            float dt = Time.deltaTime;
            // A paused game has a dt of 0, and ActionMoving divides by it.
            if (BattleMgr.I == null || dt == 0f) return;
            if (m_FloatCurve != null)
            {
                var a = Ani;
                if (a != null)
                {
                    var t = a.transform;
                    var p = t.localPosition;
                    if (m_FloatTime < 1f) p.y = m_FloatCurve.Evaluate(m_FloatTime);
                    else
                    {
                        // Set to 0 outright, as the last value read from the curve may lie above
                        // the ground.
                        p.y = 0f;
                        m_FloatCurve = null;
                    }
                    t.localPosition = p;
                }
                else m_FloatCurve = null;
                m_FloatTime += dt;
                return;
            }
            ActionMoving(role, dt);
        }

        /// <summary>Runs while the view moves (backwards when it walks backwards), stands once the role arrived.</summary>
        private void ActionMoving(Role? r, float dt)
        {
            var pos = cachedTransform.position;
            var d = pos - m_LastPos;
            m_LastPos = pos;
            float speed = d.magnitude / dt;
            var ani = Ani;
            if (ani == null) return;
            float reference = r != null ? r.normSpeed : cachedAgent.speed;
            var run = ani[AnimRUN];
            if (speed > 0f && run != null && reference > 0f)
            {
                // Started only when it is not already on, or it would begin again every frame.
                if (!run.enabled) PlayAction(AnimRUN, 0.3f, 1f);
                // Moving 6 a second against a reference of 3 plays the clip at 2; moving against
                // the facing makes it -2.
                run.speed = MathF.Sign(Vector3.Dot(d, cachedTransform.forward)) * speed / reference;
                return;
            }
            // A view that is still while its role is on the way keeps its clip instead of flicking
            // to stand.
            if (r != null && !r.IsArrival()) return;
            var stand = ani[AnimIDLE];
            if (stand != null && !stand.enabled) PlayAction(AnimIDLE, 0.3f, 1f);
        }

        /// <summary>A knock-up: the library's "HitFloat" curve, else one up to <paramref name="height"/> and down over 1 s.</summary>
        public void ActionFloating(float height)
        {
            var lib = BattleMgr.ObjL;
            var curves = lib != null ? lib.Get<CurveLib>("MOBACurves") : null;
            var curve = curves != null ? curves.GetCurve("HitFloat") : null;
            // height shapes only the fallback curve, which peaks at 0.3 s; a library curve is used
            // as it is.
            m_FloatCurve = curve ?? new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.3f, height), new Keyframe(1f, 0f));
            m_FloatTime = 0f;
        }

        // ----- clips -----

        public float PlayAction(string action, float crossfade, float hasten)
        {
            if (string.IsNullOrEmpty(action)) return 0f;
            // Cleared on each play, so effects do not take the suffix of an earlier clip.
            m_FxSuffix = null;
            var ani = Ani;
            AnimationState? s = null;
            bool fade;
            if (action == AnimCOMBO)
            {
                // With clips combo1 to combo3, calls play 1, 2, 3 and then, as combo4 is missing,
                // 1 again.
                m_ActCombo++;
                s = ani != null ? ani[Combo(m_ActCombo)] : null;
                if (s == null)
                {
                    m_ActCombo = 1;
                    s = ani != null ? ani[Combo(1)] : null;
                }
                if (s != null)
                {
                    // Holds the last pose until the next step; CancelComboAction sets the wrap to
                    // Once.
                    s.wrapMode = WrapMode.ClampForever;
                    s.clip.wrapMode = WrapMode.ClampForever;
                }
                // Later steps start without a blend from the pose that is held.
                fade = crossfade > 0f && m_ActCombo == 1;
                m_FxSuffix = Step(m_ActCombo);
            }
            else
            {
                if (action == AnimATK && ani != null)
                {
                    // Presentation picks its variant from the engine's random source, never the battle's.
                    int n = Kiln.Random.Range(0, 3);
                    // n is 0 to 2. 0 or a missing variant falls back to the plain clip, with no
                    // suffix.
                    if (n > 0)
                    {
                        s = ani[s_AttackVariants[n]];
                        if (s != null) m_FxSuffix = s_AttackSuffixes[n];
                    }
                    if (s == null) s = ani[AnimATK];
                }
                else if (ani != null) s = ani[action];
                // A clip above layer 0 breaks the combo; stand and run do not.
                if (s != null && s.layer != 0) m_ActCombo = 0;
                fade = crossfade > 0f;
            }
            if (s == null || ani == null)
            {
                LogMgr.W("{0}：动作\"{1}\"不存在。", m_Obj?.ToString() ?? name, action);
                return 0f;
            }
            // 1 / hasten is infinite or meaningless for a hasten of 0, below 0 or NaN.
            s.speed = hasten > 0f ? 1f / hasten : 1f;
            // A 0.3 s blend would cover most of such a short skill clip.
            if (fade && s.length <= 0.5f && s.name.StartsWith("skill", StringComparison.Ordinal)) fade = false;
            if (fade)
            {
                ani.CrossFade(s.name, crossfade, PlayMode.StopSameLayer);
                // Moves a clip that is already running back to its start, which a cross-fade alone
                // does not do.
                s.normalizedTime = 0.01f;
            }
            else ani.Play(s.name, PlayMode.StopSameLayer);
            if (s.layer == SKILL_LAYER) m_ClampForever = s.wrapMode == WrapMode.ClampForever ? s.name : null;
            // A loop gives its length as a negative number. hasten is not counted in: a clip of
            // 1.2 s returns 1.2 at any speed.
            return s.wrapMode == WrapMode.Loop ? -s.length : s.length;
        }

        /// <summary>Cross-fades to an idle clip ("stand" for null or a missing one), stopping every other clip.</summary>
        public void ResetIdle(string? anim)
        {
            // Keeps the dead pose, which StopAll would end.
            if (m_Obj is BattleObj b && !b.IsAlive()) return;
            var ani = Ani;
            if (ani == null) return;
            var s = ani[anim ?? AnimIDLE];
            if (s == null) s = ani[AnimIDLE];
            // Clips on higher layers would cover the idle one, so all are stopped.
            if (s != null) ani.CrossFade(s.name, 0.3f, PlayMode.StopAll);
        }

        public void CancelComboAction(string? anim)
        {
            var ani = Ani;
            if (m_ActCombo > 0)
            {
                var s = ani != null ? ani[Combo(m_ActCombo)] : null;
                if (s != null)
                {
                    // Lets the held step run out instead of keeping its last pose.
                    s.wrapMode = WrapMode.Once;
                    s.clip.wrapMode = WrapMode.Once;
                }
                m_ActCombo = 0;
            }
            // Without a held clip the current one is left to play on.
            if (m_ClampForever == null) return;
            ResetIdle(anim);
            m_ClampForever = null;
        }

        private void SetClipSpeeds(float speed)
        {
            var ani = Ani;
            if (ani == null) return;
            foreach (AnimationState s in ani) s.speed = speed;
        }
    }
}
