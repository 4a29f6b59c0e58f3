using Kiln;

namespace Battle.FX
{
    /// <summary>
    /// What the body effects share: the unit view they act through (the holder of the effect part on the same
    /// object), a schedule of a delay, a first phase, a hold and a last phase on the effect's clock, and the undo
    /// when the part is recycled or destroyed. They change the unit only through its view.
    /// </summary>
    public abstract class FxBodyTiming : FxTiming
    {
        public float delay;
        public float duration = 0.5f;
        public float fadeOut = 0.25f;
        public float fadeIn = 0.25f;
        public Color fadeColor = new(0f, 0f, 0f, 0f);

        /// <summary>Start of the last phase: <see cref="duration"/> − <see cref="fadeIn"/>, set when prepared.</summary>
        public float postBegin;

        /// <summary>The unit's view; null until prepared.</summary>
        public IActorView? view;

        /// <summary>Whether the last phase has begun in this run.</summary>
        protected bool m_PostBegun;

        /// <summary>The renderers acted on; null means the view's skins.</summary>
        public virtual List<Renderer>? m_Target => null;

        public float passTime => time - delay;

        protected abstract void PrepFade(float t);

        protected abstract void PostFade(float t);

        /// <summary>Takes the view of the effect part's holder.</summary>
        protected virtual void Prepare()
        {
            var ctrl = GetComponent<IFxCtrl>();
            var unit = ctrl != null ? ctrl.holder : null;
            view = unit != null ? unit.view as IActorView : null;
        }

        /// <summary>Until a view is found, every frame tries again and counts nothing; true once prepared.</summary>
        protected bool Prepared()
        {
            if (view != null) return true;
            Prepare();
            time = 0f;
            postBegin = duration - fadeIn;
            m_PostBegun = false;
            return false;
        }

        /// <summary>How far a phase of <paramref name="length"/> is after <paramref name="pass"/> seconds; a phase of no length is complete.</summary>
        protected static float Phase(float pass, float length) => length > 0f ? pass / length : 1f;

        protected void BeginPost()
        {
            if (m_PostBegun) return;
            m_PostBegun = true;
            PostFade(0f);
        }

        protected bool ViewAlive => view != null && !view.IsNull();

        /// <summary>The body shown and its skin back; a unit already gone is left alone.</summary>
        public virtual void OnRecycle()
        {
            if (ViewAlive)
            {
                if (view is IViewable v) v.ShowView(0f);
                view!.ResetSkin(m_Target);
            }
            view = null;
        }

        protected override void OnDestroy() => OnRecycle();
    }

    /// <summary>Fades a unit's body away from half-transparent, hides it, then brings it back the same way.</summary>
    public class FxFadingBody : FxBodyTiming
    {
        /// <summary>The shader put on the skin while it fades; its colour's alpha sets the transparency.</summary>
        public Shader? fadeShader;

        protected override void Update() => Step();

        protected virtual void Step()
        {
            if (!Prepared()) return;
            float dt = deltaTime;
            if (dt <= 0f) return;
            float prev = time;
            time += dt;
            if (time > delay + duration)
            {
                BeginPost();
                PostFade(1f);
                enabled = false;
                return;
            }
            if (time <= delay) return;
            if (prev <= delay) PrepFade(0f);
            float pass = time - delay, prevPass = prev - delay;
            if (pass <= fadeOut) PrepFade(Phase(pass, fadeOut));
            else if (prevPass <= fadeOut) PrepFade(1f);
            else if (pass >= postBegin)
            {
                BeginPost();
                PostFade(Phase(pass - postBegin, fadeIn));
            }
        }

        protected override void PrepFade(float t)
        {
            if (view == null) return;
            if (t == 0f) view.ChangeShader(fadeShader, m_Target);
            SetAlpha(Mathf.Lerp(0.5f, 0f, t));
            if (t >= 1f && view is IViewable v) v.HideView(0f);
        }

        protected override void PostFade(float t)
        {
            if (view == null) return;
            if (t == 0f && view is IViewable v) v.ShowView(0f);
            SetAlpha(Mathf.Lerp(0f, 0.5f, t));
            if (t >= 1f) view.ResetSkin(m_Target);
        }

        public void SetAlpha(float alpha)
        {
            if (view != null) view.ChangeColor(new Color(fadeColor.r, fadeColor.g, fadeColor.b, alpha), m_Target);
        }
    }

    /// <summary>
    /// A translucent copy of the holder (or the caster) playing one clip beside the effect: it fades in, holds and
    /// fades out on the schedule of <see cref="FxFadingBody"/>; the unit itself only gets its skin reset.
    /// </summary>
    public class FxAnimClone : FxFadingBody
    {
        /// <summary>True: copy the holder; false: the caster.</summary>
        public bool m_CloneTarget;
        public string? m_ClipName;
        public Vector3 m_Offset;

        private SceneObject? m_Clone;
        private readonly List<Renderer> m_Rdrs = new();

        public SceneObject? clone => m_Clone;

        public override List<Renderer>? m_Target => m_Rdrs;

        protected override void Prepare()
        {
            var ctrl = GetComponent<IFxCtrl>();
            var unit = ctrl == null ? null : m_CloneTarget ? ctrl.holder : ctrl.caster;
            if (unit == null || unit.view is not IActorView v) return;
            var model = v.actor;
            if (model == null) return;
            view = v;
            m_Clone = sceneObject.AddChild(model);
            FxCtrl.DestroyFxesOn(m_Clone);
            var ani = m_Clone.GetComponent<Animation>();
            if (ani != null && !string.IsNullOrEmpty(m_ClipName)) ani.Play(m_ClipName);
            SkinsOf(m_Clone, m_Rdrs);
            foreach (var r in m_Rdrs) r.enabled = true;
            m_Clone.transform.localPosition = m_Offset;
        }

        /// <summary>The renderers of a model's skin: on the direct children of its root that sit on a hero layer.</summary>
        internal static void SkinsOf(SceneObject model, List<Renderer> into)
        {
            var t = model.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).sceneObject;
                if (child.layer != LAYERS.Hero && child.layer != LAYERS.HeroX) continue;
                var r = child.GetComponent<Renderer>();
                if (r != null) into.Add(r);
            }
        }

        protected override void PrepFade(float t)
        {
            if (view == null) return;
            if (t == 0f) view.ChangeShader(fadeShader, m_Rdrs);
            SetAlpha(Mathf.Lerp(0f, 0.5f, t));
            if (t >= 1f)
            {
                if (m_Clone != null) m_Clone.SetActive(true);
                view.ResetSkin(m_Rdrs);
            }
        }

        protected override void PostFade(float t)
        {
            if (view == null) return;
            if (t == 0f) view.ChangeShader(fadeShader, m_Rdrs);
            SetAlpha(Mathf.Lerp(0.5f, 0f, t));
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

    /// <summary>Tints a unit's body towards <see cref="FxBodyTiming.fadeColor"/> and back; with a duration of 0 it tints in and holds until recycled.</summary>
    public class FxColorBody : FxBodyTiming
    {
        /// <summary>Set once an endless tint has reached its colour.</summary>
        public bool breakUpdate;

        protected override void Prepare()
        {
            base.Prepare();
            breakUpdate = false;
        }

        protected override void Update()
        {
            if (!Prepared()) return;
            float dt = deltaTime;
            if (dt <= 0f) return;
            if (duration == 0f)
            {
                if (breakUpdate) return;
                time += dt;
                if (time <= delay) return;
                float p = time - delay;
                if (p <= fadeIn) PrepFade(Phase(p, fadeIn));
                else
                {
                    SetColor(fadeColor);
                    breakUpdate = true;
                }
                return;
            }
            float prev = time;
            time += dt;
            if (time > delay + duration)
            {
                // The tint ends at once: the last phase only ever starts from the tint.
                SetColor(Color.white);
                enabled = false;
                return;
            }
            if (time <= delay) return;
            float pass = time - delay, prevPass = prev - delay;
            if (pass <= fadeIn) PrepFade(Phase(pass, fadeIn));
            else if (prevPass <= fadeIn) PrepFade(1f);
            else if (pass >= postBegin)
            {
                if (prevPass < postBegin) PostFade(0f);
                SetColor(fadeColor);
            }
        }

        protected override void PrepFade(float t)
        {
            SetColor(Color.Lerp(Color.white, fadeColor, t));
            if (t >= 1f) SetColor(fadeColor);
        }

        protected override void PostFade(float t) => SetColor(Color.Lerp(fadeColor, Color.white, t));

        public void SetColor(Color color)
        {
            if (view != null) view.ChangeColor(color, m_Target);
        }
    }

    /// <summary>A growing or shrinking, tinted copy of the holder's model, made when the effect's time reaches <see cref="delay"/>.</summary>
    public class FxScalingBody : FxTiming
    {
        public Shader? scaleShader;
        public string propertyName = "_Color";

        /// <summary>Clip played on the copy; empty freezes the copy in its pose.</summary>
        public string? m_Action;
        public Vector3 scaleFrom = Vector3.one;
        public Vector3 scaleTo = Vector3.one;
        public AnimationCurve scaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        public Color colorFrom = Color.white;
        public Color colorTo = new(1f, 1f, 1f, 0f);
        public AnimationCurve colorCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        public float delay;

        private Transform? m_Actor;
        private readonly List<Renderer> m_Rdrs = new();
        private bool m_Counted;

        /// <summary>The copy's root, while it exists.</summary>
        public Transform? actor => m_Actor;

        public List<Renderer> renderers => m_Rdrs;

        protected override void OnEnable()
        {
            time = 0f;
            m_Counted = false;
        }

        protected override void Update()
        {
            float prev = time;
            time += deltaTime;
            bool first = !m_Counted;
            m_Counted = true;
            // A delay of 0 or less is reached in the first frame: the time starts there and never crosses it.
            if (m_Actor == null && ((prev < delay && delay <= time) || (first && delay <= 0f))) MakeCopy();
            if (m_Actor == null) return;
            float since = time - delay;
            m_Actor.localScale = Vector3.Lerp(scaleFrom, scaleTo, scaleCurve.Evaluate(since));
            var c = Color.Lerp(colorFrom, colorTo, colorCurve.Evaluate(since));
            foreach (var r in m_Rdrs)
            {
                if (r == null) continue;
                foreach (var m in r.materials)
                    if (m != null) m.SetColor(propertyName, c);
            }
        }

        private void MakeCopy()
        {
            var ctrl = GetComponent<IFxCtrl>();
            var unit = ctrl != null ? ctrl.holder : null;
            if (unit == null || unit.view is not IActorView v || v.IsNull()) return;
            var model = v.actor;
            if (model == null) return;
            var copy = sceneObject.AddChild(model);
            FxCtrl.DestroyFxesOn(copy);
            m_Actor = copy.transform;
            FxAnimClone.SkinsOf(copy, m_Rdrs);
            foreach (var r in m_Rdrs)
                foreach (var m in r.materials)
                    if (m != null && scaleShader != null) m.shader = scaleShader;
            var ani = copy.GetComponent<Animation>();
            if (ani == null) return;
            if (string.IsNullOrEmpty(m_Action)) ani.enabled = false;
            else ani.Play(m_Action);
        }

        protected override void OnDisable()
        {
            m_Rdrs.Clear();
            if (m_Actor != null) Destroy(m_Actor.sceneObject);
            m_Actor = null;
        }
    }
}
