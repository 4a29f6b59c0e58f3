using Kiln;

namespace Battle.FX
{
    /// <summary>
    /// What the body effects share: a unit found through the effect part on the same object, a schedule of a
    /// first phase, a hold and a last phase on the effect's clock, and the undoing of their changes when the part
    /// is recycled or destroyed. They act on the unit only through its view.
    /// </summary>
    public abstract class FxBody : FxTiming
    {
        public float delay;
        public float duration = 0.5f;
        public float fadeOut = 0.25f;
        public float fadeIn = 0.25f;
        public Color fadeColor = new(0f, 0f, 0f, 0f);

        /// <summary>Start of the last phase: <see cref="duration"/> − <see cref="fadeIn"/>, set when prepared.</summary>
        public float postBegin;

        public IActorView? view;

        /// <summary>The renderers acted on; null: the unit's own skins.</summary>
        public virtual List<Renderer>? m_Target => null;

        public float passTime => time - delay;

        public abstract void PrepFade(float t);

        public abstract void PostFade(float t);

        /// <summary>Finds the view of the unit holding the effect; it stays null while there is none.</summary>
        public virtual void Prepare() => view = HolderViewOf(this);

        protected override void Update() => Step();

        /// <summary>The frame's step; false while unprepared (a successful preparation also ends the frame).</summary>
        protected virtual bool Step()
        {
            if (view != null) return true;
            Prepare();
            time = 0f;
            postBegin = duration - fadeIn;
            OnPrepared();
            return false;
        }

        protected virtual void OnPrepared() { }

        /// <summary>The unit comes back as it was: shown, with its normal skin, unless it is gone.</summary>
        public virtual void OnRecycle()
        {
            if (view != null && !view.IsNull())
            {
                ShowView(true);
                view.ResetSkin(m_Target);
            }
            view = null;
        }

        protected override void OnDestroy() => OnRecycle();

        internal static IActorView? ViewOf(IUnitTarget? unit)
        {
            var v = unit?.view as IActorView;
            return GoTools.Exists(v) ? v : null;
        }

        /// <summary>The view of the unit holding the effect part on the component's object.</summary>
        internal static IActorView? HolderViewOf(Component part)
        {
            var fx = part.GetComponent<IFxCtrl>();
            return fx != null ? ViewOf(fx.holder) : null;
        }

        // The view is held through its interface, where == compares identity: a unit's view destroyed while the
        // effect runs would still look present, so every change to it goes through these.

        protected void ChangeShader(Shader? shader)
        {
            if (GoTools.Exists(view)) view.ChangeShader(shader, m_Target);
        }

        protected void ChangeColor(Color color)
        {
            if (GoTools.Exists(view)) view.ChangeColor(color, m_Target);
        }

        protected void ResetSkin()
        {
            if (GoTools.Exists(view)) view.ResetSkin(m_Target);
        }

        protected void ShowView(bool shown)
        {
            if (!GoTools.Exists(view) || view is not IViewable v) return;
            if (shown) v.ShowView(0f);
            else v.HideView(0f);
        }

        /// <summary>How far into a phase; a phase of no length is complete.</summary>
        protected static float Progress(float into, float length) => length > 0f ? into / length : 1f;

        protected static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

        /// <summary>
        /// A copy of the unit's model under the effect's object, without the model's own effects, and the renderers
        /// of its skin (direct children of its root on the hero layers).
        /// </summary>
        internal static SceneObject? CopyModel(SceneObject parent, IActorView view, List<Renderer> skin)
        {
            var actor = view.actor;
            if (actor == null) return null;
            var copy = GoTools.AddChild(parent, actor);
            FxCtrl.DestroyFxesOn(copy);
            var t = copy.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).sceneObject;
                if (child.layer != LAYERS.Hero && child.layer != LAYERS.HeroX) continue;
                var r = child.GetComponent<Renderer>();
                if (r != null) skin.Add(r);
            }
            return copy;
        }
    }

    /// <summary>
    /// Fades the unit's body out from half-transparent to hidden, then back in, with a fade shader; the normal skin
    /// returns at the end.
    /// </summary>
    public class FxFadingBody : FxBody
    {
        public Shader? fadeShader;

        private bool m_PostBegun;

        protected override void OnPrepared() => m_PostBegun = false;

        protected override bool Step()
        {
            if (!base.Step()) return false;
            float dt = deltaTime;
            if (dt <= 0f) return true;
            float prevPass = passTime;
            time += dt;
            float pass = passTime;
            if (time > delay + duration)
            {
                BeginPost();
                PostFade(1f);
                enabled = false;
                return true;
            }
            if (time <= delay) return true;
            if (prevPass <= 0f) PrepFade(0f);
            if (pass <= fadeOut) PrepFade(Progress(pass, fadeOut));
            else if (prevPass <= fadeOut) PrepFade(1f);
            else if (pass >= postBegin)
            {
                BeginPost();
                PostFade(Progress(pass - postBegin, fadeIn));
            }
            return true;
        }

        private void BeginPost()
        {
            if (m_PostBegun) return;
            m_PostBegun = true;
            PostFade(0f);
        }

        public override void PrepFade(float t)
        {
            if (t == 0f) ChangeShader(fadeShader);
            SetAlpha(Lerp(0.5f, 0f, t));
            if (t >= 1f) ShowView(false);
        }

        public override void PostFade(float t)
        {
            if (t == 0f) ShowView(true);
            SetAlpha(Lerp(0f, 0.5f, t));
            if (t >= 1f) ResetSkin();
        }

        public void SetAlpha(float alpha) => ChangeColor(new Color(fadeColor.r, fadeColor.g, fadeColor.b, alpha));
    }

    /// <summary>
    /// A translucent copy of the holder (or the caster) playing one clip: faded in, held, faded out, destroyed with
    /// the effect part. Colours and shaders reach the copy through the view of the unit it was made from.
    /// </summary>
    public class FxAnimClone : FxFadingBody
    {
        public bool m_CloneTarget;
        public string? m_ClipName;
        public Vector3 m_Offset;
        public SceneObject? m_Clone;
        public List<Renderer> m_Rdrs = new();

        public override List<Renderer>? m_Target => m_Rdrs;

        public override void Prepare()
        {
            var fx = GetComponent<IFxCtrl>();
            var v = fx != null ? ViewOf(m_CloneTarget ? fx.holder : fx.caster) : null;
            if (v == null) return;
            view = v;
            m_Clone = CopyModel(sceneObject, v, m_Rdrs);
            if (m_Clone == null) return;
            var anim = m_Clone.GetComponent<Animation>();
            if (anim != null && !string.IsNullOrEmpty(m_ClipName)) anim.Play(m_ClipName!);
            foreach (var r in m_Rdrs) r.enabled = true;
            m_Clone.transform.localPosition = m_Offset;
        }

        public override void PrepFade(float t)
        {
            if (t == 0f) ChangeShader(fadeShader);
            SetAlpha(Lerp(0f, 0.5f, t));
            if (t < 1f) return;
            if (m_Clone != null) m_Clone.SetActive(true);
            // The unit's view puts its own skin back and leaves the copy's renderers as they are.
            ResetSkin();
        }

        public override void PostFade(float t)
        {
            if (t == 0f) ChangeShader(fadeShader);
            SetAlpha(Lerp(0.5f, 0f, t));
            if (t >= 1f && m_Clone != null) m_Clone.SetActive(false);
        }

        public override void OnRecycle()
        {
            if (m_Clone != null) Destroy(m_Clone);
            m_Clone = null;
            m_Rdrs.Clear();
            view = null;
        }
    }

    /// <summary>
    /// Tints the unit's body towards <see cref="FxBody.fadeColor"/> over <see cref="FxBody.fadeIn"/>, holds the tint and
    /// returns to white when the effect ends; with no duration it holds the tint until the part is recycled.
    /// </summary>
    public class FxColorBody : FxBody
    {
        /// <summary>An endless tint has reached its colour.</summary>
        public bool breakUpdate;

        protected override void OnPrepared() => breakUpdate = false;

        protected override bool Step()
        {
            if (!base.Step()) return false;
            float dt = deltaTime;
            if (dt <= 0f) return true;
            if (duration != 0f) Timed(dt);
            else if (!breakUpdate) Endless(dt);
            return true;
        }

        private void Timed(float dt)
        {
            float prevPass = passTime;
            time += dt;
            float pass = passTime;
            if (time > delay + duration)
            {
                SetColor(Color.white);
                enabled = false;
                return;
            }
            if (time <= delay) return;
            if (pass <= fadeIn) PrepFade(Progress(pass, fadeIn));
            else if (prevPass <= fadeIn) PrepFade(1f);
            else if (pass >= postBegin)
            {
                if (prevPass < postBegin) PostFade(0f);
                SetColor(fadeColor);
            }
        }

        private void Endless(float dt)
        {
            time += dt;
            if (time <= delay) return;
            float pass = passTime;
            if (pass <= fadeIn) PrepFade(Progress(pass, fadeIn));
            else
            {
                SetColor(fadeColor);
                breakUpdate = true;
            }
        }

        public override void PrepFade(float t)
        {
            SetColor(Color.Lerp(Color.white, fadeColor, t));
            if (t >= 1f) SetColor(fadeColor);
        }

        public override void PostFade(float t) => SetColor(Color.Lerp(fadeColor, Color.white, t));

        public void SetColor(Color color) => ChangeColor(color);
    }

    /// <summary>
    /// A copy of the holder's model, re-shadered, that grows or shrinks and changes colour along two curves from
    /// <see cref="delay"/>; the unit itself is untouched. The copy goes when the component is disabled.
    /// </summary>
    public class FxScalingBody : FxTiming
    {
        public Shader? scaleShader;
        public string propertyName = "_Color";
        public string? m_Action;
        public Vector3 scaleFrom = Vector3.one;
        public Vector3 scaleTo = Vector3.one;
        public AnimationCurve scaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        public Color colorFrom = Color.white;
        public Color colorTo = new(1f, 1f, 1f, 0f);
        public AnimationCurve colorCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        public float delay;
        public Transform? m_Actor;
        public List<Renderer> m_Rdrs = new();

        private readonly List<Material> m_Mats = new();

        protected override void OnEnable() => time = 0f;

        protected override void Update()
        {
            float prev = time;
            time += deltaTime;
            if (m_Actor == null)
            {
                // With no delay the copy is made in the first frame that counts time.
                bool due = delay > 0f ? prev < delay && delay <= time : prev <= 0f && time > 0f;
                if (!due || !MakeCopy()) return;
            }
            float at = time - delay;
            m_Actor!.localScale = Vector3.Lerp(scaleFrom, scaleTo, scaleCurve.Evaluate(at));
            var c = Color.Lerp(colorFrom, colorTo, colorCurve.Evaluate(at));
            foreach (var m in m_Mats)
                if (m != null) m.SetColor(propertyName, c);
        }

        private bool MakeCopy()
        {
            var v = FxBody.HolderViewOf(this);
            var copy = v != null ? FxBody.CopyModel(sceneObject, v, m_Rdrs) : null;
            if (copy == null) return false;
            m_Actor = copy.transform;
            foreach (var r in m_Rdrs)
            {
                // The copy's own materials, so the unit's are never re-shadered or tinted.
                foreach (var m in r.materials)
                {
                    if (m == null) continue;
                    if (scaleShader != null) m.shader = scaleShader;
                    m_Mats.Add(m);
                }
            }
            var anim = copy.GetComponent<Animation>();
            if (anim != null)
            {
                if (string.IsNullOrEmpty(m_Action)) anim.enabled = false;
                else anim.Play(m_Action!);
            }
            return true;
        }

        protected override void OnDisable()
        {
            m_Rdrs.Clear();
            m_Mats.Clear();
            if (m_Actor != null) Destroy(m_Actor.sceneObject);
            m_Actor = null;
        }
    }
}
