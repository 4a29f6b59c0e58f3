using Kiln;

namespace Battle.FX
{
    /// <summary>Where on a holder an effect part attaches.</summary>
    public enum FXPoint
    {
        Foot = 0,
        Body = 1,
        Weapon = 2,
        Head = 3,
        Screen = 4,
    }

    /// <summary>The transform a part attaches to, its offset there and whether it turns with its holder's facing.</summary>
    public struct FxAnchor
    {
        public Transform? anchor;
        public Vector3 offset;
        public bool forward;

        public FxAnchor(Transform? anchor, Vector3 offset, bool forward)
        {
            this.anchor = anchor;
            this.offset = offset;
            this.forward = forward;
        }
    }

    /// <summary>A view that carries effects: its attachment points, the suffix of its own cast effects and whether it shows.</summary>
    public interface IFxHolder
    {
        Transform? headPoint { get; }
        Transform? bodyPoint { get; }
        Transform? footPoint { get; }
        Transform? firePoint { get; }
        string? fxSuffix { get; }
        bool visible { get; }
    }

    public interface IViewable
    {
        void ShowView(float fadeTime);
        void HideView(float fadeTime);
    }

    /// <summary>A part's own choice of where it attaches on a holder.</summary>
    public interface IFxAnchor
    {
        FxAnchor GetAnchor(IFxHolder? holder);
    }

    /// <summary>The root of an effect template: its level and its parts.</summary>
    public interface IFxCfg
    {
        int level { get; }

        /// <summary>The i-th part; null past the last.</summary>
        IFxCtrl? Item(int i);
    }

    /// <summary>One spawned effect part.</summary>
    public interface IFxCtrl
    {
        SceneObject node { get; }
        Vector3 position { get; set; }
        bool IsFollow { get; }
        bool IsFading { get; }
        bool IsPooled { get; set; }

        /// <summary>Seconds the part lives; 0 means no limit, below 0 never ends by time.</summary>
        float autoDespwan { get; set; }

        IUnitTarget? holder { get; set; }
        IUnitTarget? caster { get; set; }
        void SetVisible(bool visible);

        /// <summary>Stops the part; returns the seconds after which it goes away.</summary>
        float Stop(bool instantly);

        void Reset();
    }

    /// <summary>A component that stands for an effect part.</summary>
    public abstract class FxObj : SceneBehavior
    {
        public abstract IFxCtrl? fxCtrl { get; }

        public override string ToString() => "[FX:" + name + "]";
    }
}
