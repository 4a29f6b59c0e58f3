using Kiln;

namespace Battle.FX
{
    /// <summary>The root of a template of several parts: its level and its part components, in order.</summary>
    public class FxGroup : ScriptBehaviour, IFxCfg
    {
        public int m_Level;
        public List<FxObj?> ctrls = new();

        public int level => m_Level;

        /// <summary>Null before the first and past the last part, and at a destroyed or missing entry (a caller walking until null stops there).</summary>
        public IFxCtrl? Item(int i)
        {
            if (i < 0 || i >= ctrls.Count) return null;
            var c = ctrls[i];
            return c != null ? c.fxCtrl : null;
        }
    }

    /// <summary>A part that is another effect template, named by <see cref="refenrence"/>.</summary>
    public class FxReference : FxObj
    {
        public string? refenrence;

        /// <summary>The controller of the named template ("FX/" added once: the name may carry it or not); null when it does not load.</summary>
        public override IFxCtrl? fxCtrl
        {
            get
            {
                string? name = refenrence;
                if (string.IsNullOrEmpty(name)) return null;
                if (name.StartsWith(FxTool.FX_PREFIX, StringComparison.Ordinal)) name = name.Substring(FxTool.FX_PREFIX.Length);
                var template = FxTool.Get(name, true);
                return template != null ? template.GetComponent<IFxCtrl>() : null;
            }
        }
    }

    /// <summary>Attaches a part at one of the holder's points.</summary>
    public class FxBoneType : ScriptBehaviour, IFxAnchor
    {
        public FXPoint point;
        public Vector3 m_Offset;
        public bool m_Forward = true;

        public const string FX_CAMERA = "FXCamera";

        /// <summary>A screen part sits on the object tagged "FXCamera"; a weapon part never turns with the holder.</summary>
        public FxAnchor GetAnchor(IFxHolder? holder)
        {
            if (point == FXPoint.Screen)
            {
                var cam = SceneObject.FindWithTag(FX_CAMERA);
                return new FxAnchor(cam != null ? cam.transform : null, m_Offset, m_Forward);
            }
            return new FxAnchor(GetBone(holder, point), m_Offset, m_Forward && point != FXPoint.Weapon);
        }

        public static Transform? GetBone(IFxHolder? holder, FXPoint point)
        {
            if (!GoTools.Exists(holder)) return null;
            return point switch
            {
                FXPoint.Foot => holder.footPoint,
                FXPoint.Body => holder.bodyPoint,
                FXPoint.Weapon => holder.firePoint,
                FXPoint.Head => holder.headPoint,
                _ => null,
            };
        }
    }

    /// <summary>Attaches a part at a named bone of the holder's view, else at its body point.</summary>
    public class FxBoneName : ScriptBehaviour, IFxAnchor
    {
        public string? bone;

        public FxAnchor GetAnchor(IFxHolder? holder)
        {
            if (holder is not SceneBehavior view || view == null) return default;
            var found = string.IsNullOrEmpty(bone) ? null : view.cachedTransform.FindByName(bone);
            return new FxAnchor(found != null ? found : holder.bodyPoint, Vector3.zero, false);
        }
    }

    /// <summary>Hands its object back to the scene pool <see cref="time"/> seconds of game time after it starts.</summary>
    public class FxAutoDespawn : ScriptBehaviour
    {
        public float time;

        protected override void Start() => FxTool.DestroyPooled(sceneObject, time);
    }

    /// <summary>Bezier points for curved ribbons and missile arcs.</summary>
    public static class FxMath
    {
        public static Vector3 CalculateQuadBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
        {
            float u = 1f - t;
            return u * u * p0 + 2f * u * t * p1 + t * t * p2;
        }

        public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
        {
            float u = 1f - t;
            return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
        }
    }
}
