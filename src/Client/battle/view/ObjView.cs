using Kiln;

namespace Battle
{
    /// <summary>
    /// Base of the unit, caster and missile views: a scene component that shows one battle object.
    /// It never writes back into the logic except through the object's view setter.
    /// </summary>
    public class ObjView : SceneBehavior, IObjView
    {
        private bool m_Ready;
        private IObject? m_Obj;

        public bool exist => this != null;

        public bool ready => m_Ready;

        public virtual string Name => "";

        public IObject? Obj => m_Obj;

        public void Ready(bool ready) => m_Ready = ready;

        /// <summary>Binds the first object only and becomes its view when it has none; the subclass subscribes to its events.</summary>
        public virtual void Subscribe(IObject obj)
        {
            if (m_Obj != null) return;
            m_Obj = obj;
            if (obj is BattleObj b && b.view == null) b.view = this;
        }

        public virtual void Unsubscribe() { }

        /// <summary>Moves to the world position of the object's grid cell, keeping the height.</summary>
        public virtual void SyncGrid(float rate)
        {
            if (m_Obj is not IPositioning p || BattleMgr.I == null) return;
            var w = BattleMgr.Grid2World(p.grid);
            var t = cachedTransform;
            t.position = new Vector3(w.x, t.position.y, w.z);
        }

        public void DestroySelf(float delay)
        {
            if (this == null) return;
            Destroy(sceneObject, delay);
        }

        /// <summary>
        /// Hooks the views' shared handlers to a caster's cast events. The casters and their events
        /// come with the cast code; until then there is nothing to hook.
        /// </summary>
        public static void SubscribeCast(IUnitTarget caster) { }
    }

    /// <summary>The view of a role whose model, or the model's view, is missing: shows nothing and is ready at once.</summary>
    public sealed class PlaceholderView : ObjView
    {
        public override string Name => Obj is Unit u && u.Data != null ? u.Data.name ?? "" : "";

        public override void Subscribe(IObject obj)
        {
            base.Subscribe(obj);
            sceneObject.name = "placeholder " + Name;
            Ready(true);
        }
    }

    /// <summary>The battle's presentation through the effect registry and the views.</summary>
    public sealed class ViewPresentation : IBattlePresentation
    {
        public void InitFx() => FX.FxInst.Init();
        public void ReleaseFx() => FX.FxInst.Release();
        public void PauseAll() => FX.FxInst.PauseAll();
        public void ResumeAll() => FX.FxInst.ResumeAll();

        public int fxLevel
        {
            get => FxCtrl.fxLevel;
            set => FxCtrl.fxLevel = value;
        }

        public void SubscribeCast(IUnitTarget caster) => ObjView.SubscribeCast(caster);
    }
}
