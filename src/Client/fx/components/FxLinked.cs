using Kiln;

namespace Battle.FX
{
    /// <summary>
    /// Links the unit holding its effect to a bone of the unit that cast it: aims <see cref="m_Line"/> at the bone and
    /// stretches it (local scale (1, 1, distance)). Inside a battle the ends always come from the units; outside one
    /// (a preview) the template's preset ends stay.
    /// </summary>
    public class FxLinkedLine : SceneBehavior
    {
        public Transform? m_Line;
        public FXPoint m_LookPoint;
        public Transform? m_Look;
        public Transform? m_Root;

        protected override void Start()
        {
            if (!FxTool.inBattle()) return;
            m_Look = null;
            m_Root = null;
        }

        /// <summary>Finds the ends while they are missing; false when they are still missing this frame.</summary>
        protected bool Linked()
        {
            if (m_Look != null) return m_Root != null;
            var fx = GetComponent<IFxCtrl>();
            if (fx == null) return false;
            m_Look = FxBoneType.GetBone(fx.caster?.view as IFxHolder, m_LookPoint);
            m_Root = FxTool.GetFxAnchor(fx.holder?.view as IFxHolder, sceneObject).anchor;
            return false;
        }

        // After the updates, so the link follows both units' moves of this frame.
        protected override void LateUpdate()
        {
            if (!Linked() || m_Line == null) return;
            m_Line.LookAt(m_Look!.position);
            m_Line.localScale = new Vector3(1f, 1f, Vector3.Distance(m_Look.position, m_Root!.position));
        }

        protected override void OnDisable()
        {
            m_Look = null;
            m_Root = null;
        }
    }

    /// <summary>
    /// Lays a line renderer from the holder's anchor to the caster's bone, bent through <see cref="m_CtrlPoint"/>
    /// (through the midpoint, a straight line, when there is none); at least 2 points.
    /// </summary>
    public class FxLinkedRibbon : FxLinkedLine
    {
        public int m_Segments = 2;
        public Transform? m_CtrlPoint;
        private LineRenderer? m_Ribbon;

        private int Points => Math.Max(2, m_Segments);

        protected override void Start()
        {
            base.Start();
            if (m_Line == null) return;
            m_Ribbon = m_Line.GetComponent<LineRenderer>();
            if (m_Ribbon != null) m_Ribbon.positionCount = Points;
        }

        protected override void LateUpdate()
        {
            if (!Linked() || m_Ribbon == null) return;
            int n = Points;
            var root = m_Root!.position;
            var look = m_Look!.position;
            var ctrl = m_CtrlPoint != null ? m_CtrlPoint.position : (root + look) * 0.5f;
            if (m_Ribbon.positionCount != n) m_Ribbon.positionCount = n;
            for (int i = 0; i < n - 1; i++) m_Ribbon.SetPosition(i, FxMath.CalculateQuadBezierPoint((float)i / n, root, ctrl, look));
            m_Ribbon.SetPosition(n - 1, look);
        }
    }
}
