using Battle.Timers;
using Kiln;
using Tovrik;
using Timer = Battle.Timers.Timer;

namespace Battle.FX
{
    /// <summary>
    /// The effect service: loads effect templates ("FX/" + name), spawns, places and releases their parts, plays
    /// effect sounds on battle objects, the effects of each cast and hit stage, and numbers and texts on HUDs. It
    /// never feeds anything back into the battle logic.
    /// </summary>
    public static partial class FxTool
    {
        public const string FX_PREFIX = "FX/";

        public static Func<SceneObject?, SceneObject?, int, SceneObject?> AddChildPooled = ObjectPoolManager.AddChildScenely;

        public static Func<SceneObject?, SceneObject?, SceneObject> AddChild = GoTools.AddChild;

        public static Action<SceneObject?, float> DestroyPooled = ObjectPoolManager.DestroyPooledScenely;

        public static readonly TimerHandler OnFxFinish = FinishFxList;

        public static readonly TimerHandler OnFxBreak = BreakFxList;

        public static readonly Action<bool, object?> DisposeFxList = RecycleFxList;

        /// <summary>The parent of every effect that does not follow its holder; null (the scene root) outside a battle.</summary>
        public static Transform? FxRoot { get; set; }

        /// <summary>
        /// The world position of a grid cell. The battle manager, which sits above the effects, sets it; until then a
        /// cell maps to (x, 0, y).
        /// </summary>
        public static Func<Core.Vector2, Vector3> Grid2World = PlainGrid2World;

        private static Vector3 PlainGrid2World(Core.Vector2 grid) => new(grid.x, 0f, grid.y);

        /// <summary>Whether a battle manager exists; the manager sets it, and without one there is no battle.</summary>
        public static Func<bool> inBattle = NoBattle;

        private static bool NoBattle() => false;

        static FxTool() => Engine.AddReset(() =>
        {
            FxRoot = null;
            Grid2World = PlainGrid2World;
            inBattle = NoBattle;
        });

        // ----- templates and spawning -----

        /// <summary>The template of an effect; null when it is missing, is no effect template or lies above the effect level (silently).</summary>
        public static SceneObject? Get(string? fxName, bool warnIfMissing)
        {
            if (string.IsNullOrEmpty(fxName)) return null;
            var assets = AssetsMgr.A;
            var template = assets != null ? assets.Load<SceneObject>(FX_PREFIX + fxName, warnIfMissing) : null;
            if (template == null) return null;
            var cfg = template.GetComponent<IFxCfg>();
            if (cfg == null)
            {
                LogMgr.E(fxName + " is NOT an <IFxCfg>！");
                return null;
            }
            return cfg.level > FxCtrl.fxLevel ? null : template;
        }

        /// <summary>Where the part <paramref name="fx"/> asks to sit on the holder; no anchor when it has no anchor component.</summary>
        public static FxAnchor GetFxAnchor(IFxHolder? target, SceneObject? fx)
        {
            var a = fx != null ? fx.GetComponent<IFxAnchor>() : null;
            return a != null ? a.GetAnchor(target) : default;
        }

        /// <summary>An instance of the part's own template object (from the scene pool when the part is pooled), active and named.</summary>
        private static IFxCtrl? Spawn(IFxCtrl part, string fullName)
        {
            var template = part.node;
            var go = part.IsPooled ? AddChildPooled(null, template, -1) : AddChild(null, template);
            if (go == null) return null;
            go.SetActive(true);
            go.name = fullName;
            return go.GetComponent<IFxCtrl>();
        }

        private static string PartName(IFxCfg cfg, IFxCtrl item, string fxName)
            => ReferenceEquals(item, cfg) ? fxName : fxName + "/" + item.node.name;

        private static Transform? ViewTransform(IObjView? view) => view is Component c && c != null ? c.transform : null;

        internal static IFxHolder? HolderOf(IObjView? view) => view is IFxHolder h && GoTools.Exists(view) ? h : null;

        /// <summary>Gives a spawned part its caster and holder and places it on the holder (or on the battle plane at the holder's cell).</summary>
        public static void AddFx(IUnitTarget? self, IUnitTarget? fxTarget, IFxCtrl fx)
        {
            fx.caster = self;
            fx.holder = fxTarget;
            var view = fxTarget?.view;
            var holderView = HolderOf(view);
            var anchor = GetFxAnchor(holderView, fx.node);
            var t = fx.node.transform;
            if (anchor.anchor != null)
            {
                t.SetParent(anchor.anchor, false);
                t.localPosition = anchor.offset;
                t.localScale = Vector3.one;
                t.localRotation = Quaternion.identity;
                if (fx.IsFollow && fxTarget != null && fxTarget.IsAlive())
                {
                    if (fx is FxCtrl && holderView != null && !holderView.visible) fx.SetVisible(false);
                }
                else t.SetParent(FxRoot, true);
            }
            else
            {
                t.SetParent(FxRoot, false);
                var cell = fxTarget != null ? Grid2World(fxTarget.grid) : Vector3.zero;
                t.position = cell + anchor.offset;
                t.localScale = Vector3.one;
                t.localRotation = Quaternion.identity;
            }
            if (!anchor.forward) return;
            if (ReferenceEquals(self, fxTarget))
            {
                if (self is IBattleTarget bt && bt.currTarget is { } aim && aim.grid != self!.grid) LookAtCell(t, aim.grid);
                else
                {
                    var vt = ViewTransform(self?.view);
                    if (vt != null) t.forward = vt.forward;
                }
            }
            else if (self != null) LookAtCell(t, self.grid);
        }

        /// <summary>Turns the part towards a cell's world x and z at its own height.</summary>
        private static void LookAtCell(Transform t, Core.Vector2 cell)
        {
            var w = Grid2World(cell);
            var p = t.position;
            var to = new Vector3(w.x, p.y, w.z);
            if ((to - p).sqrMagnitude > 1e-10f) t.LookAt(to);
        }

        public static IFxCtrl? AddFx(IUnitTarget? self, IUnitTarget? fxTarget, IFxCtrl part, string fullName)
        {
            var fx = Spawn(part, fullName);
            if (fx != null) AddFx(self, fxTarget, fx);
            return fx;
        }

        /// <summary>Spawns every part of a template on one holder; the controllers go to <paramref name="list"/> when there is one.</summary>
        public static void AddFx(IUnitTarget? self, IUnitTarget? fxTarget, IFxCfg fxCfg, string fxName, List<IFxCtrl>? list)
        {
            for (int i = 0; ; i++)
            {
                var item = fxCfg.Item(i);
                if (item == null) break;
                var fx = AddFx(self, fxTarget, item, PartName(fxCfg, item, fxName));
                if (fx != null && list != null) list.Add(fx);
            }
        }

        /// <summary>Spawns an effect on a holder, or on each member of a target group.</summary>
        public static void MakeFx(IUnitTarget? self, IUnitTarget? fxTarget, string? fxName, List<IFxCtrl>? list)
        {
            if (string.IsNullOrEmpty(fxName)) return;
            var template = Get(fxName, true);
            if (template != null) MakeFx(self, fxTarget, fxName, template, list);
        }

        public static void MakeFx(IUnitTarget? self, IUnitTarget? fxTarget, string fxName, SceneObject? template, List<IFxCtrl>? list)
        {
            if (template == null) return;
            var cfg = template.GetComponent<IFxCfg>();
            if (cfg == null) return;
            if (fxTarget is TargetGroup group)
            {
                foreach (var member in group) AddFx(self, member, cfg, fxName, list);
            }
            else AddFx(self, fxTarget, cfg, fxName, list);
        }

        public static void PlayFx(IUnitTarget? self, IUnitTarget? fxTarget, string? fxName, List<IFxCtrl>? list) => MakeFx(self, fxTarget, fxName, list);

        /// <summary>The effect's own effect; for a lasting effect the list of its controllers (null when none started).</summary>
        public static List<IFxCtrl>? PlayFx(IUnitTarget? self, IUnitTarget? hitTarget, Effect effect)
        {
            var list = effect.duration > 0 ? GetPool() : null;
            PlayFx(self, hitTarget, effect.fxH, list);
            if (list == null || list.Count > 0) return list;
            ReleasePool(list);
            return null;
        }

        /// <summary>Shows every part of an effect on a display view, without caster or holder.</summary>
        public static void ShowFx(IObjView? view, string? fxName, string? grpName)
        {
            if (string.IsNullOrEmpty(fxName)) return;
            var template = Get(fxName, true);
            var cfg = template != null ? template.GetComponent<IFxCfg>() : null;
            if (cfg == null) return;
            string name = string.IsNullOrEmpty(grpName) ? fxName : grpName;
            for (int i = 0; ; i++)
            {
                var item = cfg.Item(i);
                if (item == null) break;
                ShowFx(view, item, PartName(cfg, item, name));
            }
        }

        public static IFxCtrl? ShowFx(IObjView? view, IFxCtrl part, string fullName)
        {
            var fx = Spawn(part, fullName);
            if (fx == null) return null;
            fx.caster = null;
            fx.holder = null;
            var anchor = GetFxAnchor(HolderOf(view), part.node);
            var t = fx.node.transform;
            var vt = ViewTransform(view);
            if (anchor.anchor != null)
            {
                t.SetParent(anchor.anchor, false);
                t.localPosition += anchor.offset;
                if (!fx.IsFollow) t.SetParent(FxRoot, true);
            }
            else
            {
                t.SetParent(FxRoot, false);
                t.position = (vt != null ? vt.position : Vector3.zero) + anchor.offset;
            }
            if (anchor.forward && vt != null) t.forward = vt.forward;
            return fx;
        }

        // ----- sounds -----

        /// <summary>
        /// An effect sound caused by <paramref name="self"/> on <paramref name="hitTarget"/>: under the holder's view,
        /// else at the caster's cell, else at the scene root. Null when the audio manager refuses it.
        /// </summary>
        public static IFxCtrl? PlaySfx(IUnitTarget? self, IUnitTarget? hitTarget, string? sfxName, bool loop, float volume)
        {
            if (string.IsNullOrEmpty(sfxName)) return null;
            var audio = AudioMgr.Singleton;
            var sfx = audio != null ? audio.PlaySfx(sfxName, loop, volume) : null;
            if (sfx == null) return null;
            sfx.caster = self;
            sfx.holder = hitTarget;
            var t = sfx.cachedTransform;
            var vt = ViewTransform(hitTarget?.view);
            if (vt != null)
            {
                t.SetParent(vt, false);
                t.localPosition = Vector3.zero;
            }
            else if (self != null) t.position = Grid2World(self.grid);
            return sfx;
        }

        /// <summary>
        /// A sound on the caster and an effect on the target, bound to the timer when there is one: merged into the
        /// timer's list of effects, or as a new list recycled with the timer.
        /// </summary>
        public static void PlayFxOnTarget(IUnitTarget self, IUnitTarget? target, Timer? timer, string? fxName, string? sfxName)
        {
            var list = GetPool();
            var sfx = PlaySfx(self, self, sfxName, false, -1f);
            if (sfx != null) list.Add(sfx);
            PlayFx(self, target, fxName, list);
            if (timer == null || list.Count == 0)
            {
                ReleasePool(list);
                return;
            }
            if (timer.recycleObj is FxList fxList)
            {
                fxList.SetList(list);
                ReleasePool(list);
                return;
            }
            timer.SetRecycle(DisposeFxList, new FxList(list, self));
        }

        // ----- lists -----

        public static List<IFxCtrl> GetPool() => ListPool<IFxCtrl>.Get();

        public static void ReleasePool(List<IFxCtrl>? list)
        {
            if (list != null) ListPool<IFxCtrl>.Release(list);
        }

        /// <summary>Logs every controller of the list that nothing but a stop will ever end.</summary>
        public static void CheckAutoDespwan(List<IFxCtrl> list)
        {
            foreach (var fx in list)
                if (fx.autoDespwan == 0f) LogMgr.E("不会被回收的特效：{0}。\n可能是特效类型设置不正确，或者需要把AutoDespwan大于0", fx);
        }

        private static bool FinishFxList(Timer tm, int n)
        {
            if (tm.param is FxList list)
            {
                list.OnFinish();
                list.Dispose();
            }
            return true;
        }

        private static bool BreakFxList(Timer tm, int n)
        {
            if (tm.param is FxList list)
            {
                list.OnBreak();
                list.Dispose();
            }
            return true;
        }

        private static void RecycleFxList(bool interrupt, object? obj)
        {
            if (obj is not FxList list) return;
            if (interrupt) list.OnBreak();
            else list.OnFinish();
            list.Dispose();
        }
    }
}
