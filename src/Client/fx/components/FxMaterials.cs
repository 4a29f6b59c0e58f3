using Kiln;

namespace Battle.FX
{
    /// <summary>
    /// Blends one material property of its object's renderer from <c>m_From</c> to <c>m_To</c> by a curve of its
    /// running time (factor clamped to 0..1), on the renderer's own material instance. Without a renderer at its
    /// first start it disables itself.
    /// </summary>
    public abstract class FxMaterial : FxAnimate
    {
        public string? m_Property;
        public AnimationCurve m_Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        protected int m_NameID;
        protected Renderer? m_Rdr;

        /// <summary>The property the kind usually animates (nothing reads it).</summary>
        public virtual string m_DefProperty => "";

        protected override void Start()
        {
            m_NameID = Shader.PropertyToID(m_Property ?? "");
            m_Rdr = GetComponent<Renderer>();
            if (m_Rdr == null) enabled = false;
        }

        /// <summary>The blend factor now.</summary>
        protected float Factor => Mathf.Clamp01(m_Curve.Evaluate(time));

        /// <summary>The renderer's own material, or null.</summary>
        protected Material? Own => m_Rdr != null ? m_Rdr.material : null;
    }

    public class FxMaterialColor : FxMaterial
    {
        public Color m_From = Color.white;
        public Color m_To = Color.black;

        public override string m_DefProperty => "_Color";

        protected override void OnUpdate(float delta)
        {
            var m = Own;
            if (m != null) m.SetColor(m_NameID, Color.Lerp(m_From, m_To, Factor));
        }
    }

    public class FxMaterialFloat : FxMaterial
    {
        public float m_From;
        public float m_To = 1f;

        protected override void OnUpdate(float delta)
        {
            var m = Own;
            if (m != null) m.SetFloat(m_NameID, Mathf.Lerp(m_From, m_To, Factor));
        }
    }

    public class FxMaterialVector : FxMaterial
    {
        public Vector4 m_From;
        public Vector4 m_To;

        protected override void OnUpdate(float delta)
        {
            var m = Own;
            if (m != null) m.SetVector(m_NameID, Vector4.Lerp(m_From, m_To, Factor));
        }
    }

    public class FxMaterialOffset : FxMaterial
    {
        public Vector2 m_From;
        public Vector2 m_To = Vector2.one;

        public override string m_DefProperty => "_MainTex";

        protected override void OnUpdate(float delta)
        {
            var m = Own;
            if (m != null) m.SetTextureOffset(m_Property ?? "", Vector2.Lerp(m_From, m_To, Factor));
        }
    }

    public class FxMaterialScale : FxMaterial
    {
        public Vector2 m_From = Vector2.one;
        public Vector2 m_To;

        public override string m_DefProperty => "_MainTex";

        protected override void OnUpdate(float delta)
        {
            var m = Own;
            if (m != null) m.SetTextureScale(m_Property ?? "", Vector2.Lerp(m_From, m_To, Factor));
        }
    }

    /// <summary>A colour on every material of its object's renderer: held at <see cref="fromColor"/> for <see cref="delay"/> after each reset, then along its curve.</summary>
    public class FxCurveColor : FxTiming
    {
        public string propertyName = "_Color";
        public Color fromColor = Color.white;
        public Color toColor = Color.white;
        public AnimationCurve ColorCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        public float delay;
        private Material?[]? m_Materials;

        private Material?[]? Materials
        {
            get
            {
                if (m_Materials == null)
                {
                    var r = GetComponent<Renderer>();
                    if (r != null) m_Materials = r.materials;
                }
                return m_Materials;
            }
        }

        protected override void Start() => Reset();

        public override void Reset()
        {
            time = -delay;
            Write(fromColor);
        }

        private void Write(Color c)
        {
            var mats = Materials;
            if (mats == null) return;
            foreach (var m in mats)
                if (m != null) m.SetColor(propertyName, c);
        }

        protected override void Update()
        {
            float d = deltaTime;
            if (d <= 0f) return;
            if (time >= 0f && Materials != null) Write(Color.Lerp(fromColor, toColor, Mathf.Clamp01(ColorCurve.Evaluate(time))));
            time += d;
        }
    }
}
