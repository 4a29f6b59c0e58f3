using Kiln;
using Tovrik;

namespace Battle.FX
{
    /// <summary>
    /// A spawned effect controller: it counts its own time, knows the unit that caused it and the unit it
    /// sits on (neither owned), and lives in a static registry from its first start until it is recycled or
    /// destroyed. The registry carries the battle-wide pause.
    /// </summary>
    public abstract class FxInst : FxObj, IFxCtrl, IViewable
    {
        /// <summary>Seconds counted since the last reset or play.</summary>
        public float time;

        [SerializeField] protected int m_Level;
        public bool ignoreTimeScale;
        public bool ignoreGamePause;
        private bool m_Inited;

        protected static bool s_Paused;
        private static readonly List<FxInst> s_ActiveFxes = new();

        static FxInst() => Engine.AddReset(() =>
        {
            s_ActiveFxes.Clear();
            s_Paused = false;
        });

        public IUnitTarget? caster { get; set; }

        public IUnitTarget? holder { get; set; }

        public override IFxCtrl? fxCtrl => this;

        public virtual int level => m_Level;

        public virtual bool IsPooled
        {
            get => true;
            set { }
        }

        public virtual bool IsFading => true;

        public abstract bool IsFollow { get; }

        public abstract float autoDespwan { get; set; }

        public virtual SceneObject node => sceneObject;

        public virtual Vector3 position
        {
            get => cachedTransform.position;
            set => cachedTransform.position = value;
        }

        /// <summary>Counting runs on the real clock: the part ignores the game pause, or ignores the time scale while the battle runs.</summary>
        public bool IsUpdate => ignoreGamePause || (ignoreTimeScale && !s_Paused);

        public float deltaTime => IsUpdate ? Time.unscaledDeltaTime : Time.deltaTime;

        protected override void Awake() => OnCreated();

        protected override void Start() => OnStarted();

        protected override void OnDestroy() => OnRecycle();

        protected virtual void OnCreated() => Register();

        protected virtual void OnStarted() => Register();

        private void Register()
        {
            if (m_Inited) return;
            m_Inited = true;
            s_ActiveFxes.Add(this);
        }

        /// <summary>The pool's recycle message: forgets its units, shows again and leaves the registry.</summary>
        public virtual void OnRecycle()
        {
            caster = null;
            holder = null;
            SetVisible(true);
            s_ActiveFxes.Remove(this);
            m_Inited = false;
        }

        public virtual void Reset() { }

        public virtual void OnPauseGame() { }

        public virtual void OnResumeGame() { }

        public virtual void SetVisible(bool visible) { }

        /// <summary>Back to the scene pool at once, or destroyed when not pooled.</summary>
        public virtual float Stop(bool instantly)
        {
            Release(0f);
            return 0f;
        }

        /// <summary>Hands the part back to the scene pool after the delay, or destroys it when it is not pooled.</summary>
        protected void Release(float delay)
        {
            if (IsPooled) FxTool.DestroyPooled(sceneObject, delay);
            else if (delay > 0f) Destroy(sceneObject, delay);
            else Destroy(sceneObject);
        }

        public void ShowView(float fadeTime) => SetVisible(true);

        public void HideView(float fadeTime) => SetVisible(false);

        /// <summary>Stops the part when its time passes its auto-despawn time, or at once when its holder died and it has none.</summary>
        protected void ChkAutoDespwan(float prev)
        {
            float limit = autoDespwan;
            if (prev < limit && time >= limit) Stop(false);
            else if (limit == 0f && holder != null && !holder.IsAlive()) Stop(true);
        }

        public override string ToString() => "[FX:" + name + "; Caster=" + caster + "; Holder=" + holder + "]";

        // ----- the registry -----

        /// <summary>Clears the battle pause (a battle manager was created).</summary>
        public static void Init() => s_Paused = false;

        /// <summary>Forgets every live controller (the battle manager was recycled).</summary>
        public static void Release() => s_ActiveFxes.Clear();

        public static void PauseAll()
        {
            var audio = AudioMgr.Singleton;
            if (audio != null) audio.PauseAllSfx();
            for (int i = 0; i < s_ActiveFxes.Count; i++) s_ActiveFxes[i].OnPauseGame();
            s_Paused = true;
        }

        public static void ResumeAll()
        {
            var audio = AudioMgr.Singleton;
            if (audio != null) audio.ResumeAllSfx();
            for (int i = 0; i < s_ActiveFxes.Count; i++) s_ActiveFxes[i].OnResumeGame();
            s_Paused = false;
        }

        /// <summary>
        /// The pooled live controllers held by <paramref name="holder"/> (every pooled one for null), newest first,
        /// in a list of the FX list pool that the caller gives back with <see cref="FxTool.ReleasePool"/>.
        /// </summary>
        public static List<IFxCtrl> FindFxesOn(IUnitTarget? holder)
        {
            var list = FxTool.GetPool();
            for (int i = s_ActiveFxes.Count - 1; i >= 0; i--)
            {
                var fx = s_ActiveFxes[i];
                if (fx == null)
                {
                    s_ActiveFxes.RemoveAt(i);
                    LogMgr.W("特效引用为空！");
                    continue;
                }
                if (fx.IsPooled && (holder == null || ReferenceEquals(fx.holder, holder))) list.Add(fx);
            }
            return list;
        }

        public static void StopAll()
        {
            if (s_ActiveFxes.Count == 0) return;
            StopEach(FindFxesOn(null));
        }

        public static void Stop(IUnitTarget holder) => StopEach(FindFxesOn(holder));

        private static void StopEach(List<IFxCtrl> list)
        {
            for (int i = 0; i < list.Count; i++) list[i].Stop(true);
            FxTool.ReleasePool(list);
        }

        /// <summary>Shows or hides the following controllers held by <paramref name="holder"/> (the view shows or hides its model).</summary>
        public static void SetVisible(IUnitTarget holder, bool visible)
        {
            for (int i = s_ActiveFxes.Count - 1; i >= 0; i--)
            {
                var fx = s_ActiveFxes[i];
                if (fx != null && fx.IsFollow && ReferenceEquals(fx.holder, holder)) fx.SetVisible(visible);
            }
        }

        /// <summary>How many controllers are registered (destroyed ones included until a walk drops them).</summary>
        internal static int activeCount => s_ActiveFxes.Count;
    }
}
