using System.Collections;
using System.Globalization;
using Kiln;

namespace Battle.FX
{
    /// <summary>
    /// Fading afterimages of a moving body: every interval (while the body moves far enough in a frame) the
    /// body's current pose is baked into a mesh left behind, coloured by a gradient over its short life. Afterimage
    /// objects are kept and reused; all of them share one set of materials.
    /// </summary>
    public class FxTrailShadow : FxTiming
    {
        public const string DefaultShader = "FX/TrailShadow";

        /// <summary>One afterimage: a scene object of its own with a mesh renderer, and the trail's time when it was made.</summary>
        public sealed class ShadowData
        {
            public MeshRenderer? rdr;
            public float time;

            public ShadowData(string name) => rdr = new SceneObject(name).AddComponent<MeshRenderer>();

            public MeshFilter? GetFilter() => rdr != null ? rdr.sceneObject.NeedComponent<MeshFilter>() : null;
        }

        /// <summary>What the afterimages follow; the found skin's transform when unset.</summary>
        public Transform? m_Root;
        public MeshFilter? m_MeshFilter;
        public SkinnedMeshRenderer? m_Renderer;
        public Shader? m_Shader;
        public string m_Property = "_Color";

        /// <summary>Seconds an afterimage lives.</summary>
        public float m_Length = 0.1f;
        public Gradient? m_Gradient;

        /// <summary>Least seconds between two afterimages.</summary>
        public float m_Interval;

        /// <summary>Seconds during which afterimages are made; 0: without end.</summary>
        public float m_Duration;

        /// <summary>Least movement of the root within one frame for a new afterimage.</summary>
        public float m_MinDistance;

        /// <summary>Afterimages move with the root.</summary>
        public bool m_Follow;

        private SkinnedMeshRenderer? m_AutoSkin;
        private float m_Last;
        private Material?[]? m_Materials;
        private readonly List<ShadowData> m_Shadows = new();
        private Vector3 m_PrevPos;
        private int m_BakeIdx;
        private int m_PropertyId;
        private string? m_PropertyName;
        private bool m_Finishing;

        /// <summary>Every afterimage made so far, live or idle.</summary>
        public List<ShadowData> shadows => m_Shadows;

        /// <summary>The afterimages' shared materials, made with the first one.</summary>
        public Material?[]? materials => m_Materials;

        protected override void OnCreated()
        {
            base.OnCreated();
            if (m_Shader == null) m_Shader = Shader.Find(DefaultShader);
        }

        protected override void OnEnable()
        {
            time = 0f;
            m_Last = -m_Interval;
        }

        protected override void OnDisable()
        {
            Finished();
            m_AutoSkin = null;
        }

        protected override void Update()
        {
            if (m_MeshFilter == null && m_Renderer == null && m_AutoSkin == null) FindSkin();
            if (m_Root == null) return;
            float dt = deltaTime;
            if (dt > 0f)
            {
                float prev = time;
                time += dt;
                var at = m_Root.position;
                if (time >= 0f && time >= m_Last + m_Interval && (m_Duration == 0f || time < m_Duration)
                    && Vector3.Distance(m_PrevPos, at) >= m_MinDistance)
                {
                    BakeOneMesh();
                    m_Last = time;
                }
                FadeShadows();
                if (prev < m_Duration && m_Duration <= time) Finished();
            }
            if (m_Root != null) m_PrevPos = m_Root.position;
        }

        /// <summary>The first skinned renderer of the holder's model.</summary>
        private void FindSkin()
        {
            var ctrl = GetComponent<IFxCtrl>();
            var unit = ctrl != null ? ctrl.holder : null;
            if (unit == null || unit.view is not IActorView v || v.IsNull()) return;
            var model = v.actor;
            if (model == null) return;
            var skin = model.GetComponentInChildren<SkinnedMeshRenderer>(true);
            if (skin == null) return;
            m_AutoSkin = skin;
            if (m_Root == null) m_Root = skin.transform;
            m_PrevPos = m_Root.position;
        }

        private void FadeShadows()
        {
            if (m_PropertyName != m_Property)
            {
                m_PropertyName = m_Property;
                m_PropertyId = Shader.PropertyToID(m_Property ?? "");
            }
            foreach (var s in m_Shadows)
            {
                var r = s.rdr;
                if (r == null || !r.sceneObject.activeInHierarchy) continue;
                // An afterimage without a life is over at once.
                float f = m_Length > 0f ? (time - s.time) / m_Length : 1f;
                if (m_Gradient != null)
                {
                    var c = m_Gradient.Evaluate(f);
                    foreach (var m in r.materials)
                        if (m != null) m.SetColor(m_PropertyId, c);
                }
                if (f >= 1f) r.sceneObject.SetActive(false);
            }
        }

        public void BakeOneMesh()
        {
            string name = string.Format(CultureInfo.InvariantCulture, "BakeFrame{0}", m_BakeIdx++);
            ShadowData? shadow = null;
            foreach (var s in m_Shadows)
            {
                if (s.rdr == null || s.rdr.sceneObject.activeSelf) continue;
                shadow = s;
                shadow.rdr.sceneObject.SetActive(true);
                break;
            }
            bool made = shadow == null;
            if (shadow == null)
            {
                shadow = new ShadowData(name);
                m_Shadows.Add(shadow);
            }
            shadow.time = time;
            var rdr = shadow.rdr!;
            var filter = shadow.GetFilter()!;

            var skinned = m_AutoSkin != null ? m_AutoSkin : m_Renderer;
            if (skinned != null)
            {
                if (filter.sharedMesh == null) filter.sharedMesh = new Mesh { name = name };
                skinned.BakeMesh(filter.sharedMesh);
            }
            else if (m_MeshFilter != null) filter.sharedMesh = m_MeshFilter.sharedMesh;

            if (m_Materials == null)
            {
                Renderer? source = skinned != null ? skinned : m_MeshFilter != null ? m_MeshFilter.GetComponent<MeshRenderer>() : null;
                var from = source != null ? source.sharedMaterials : Array.Empty<Material?>();
                m_Materials = new Material?[from.Length];
                for (int i = 0; i < from.Length; i++)
                {
                    if (from[i] == null) continue;
                    var copy = new Material(from[i]!) { name = from[i]!.name + " (Shadow)" };
                    if (m_Shader != null) copy.shader = m_Shader;
                    m_Materials[i] = copy;
                }
            }
            // A reused afterimage keeps its own copies of the shared set.
            if (made) rdr.sharedMaterials = m_Materials;

            var t = rdr.transform;
            if (m_Follow)
            {
                t.SetParent(m_Root, false);
            }
            else
            {
                t.SetParent(null, false);
                t.position = m_Root!.position;
                t.rotation = m_Root.rotation;
            }
        }

        /// <summary>Every afterimage goes after what is left of its life, the shared materials after the longest; the trail stops.</summary>
        public void Finished()
        {
            if (m_Finishing) return;
            m_Finishing = true;
            float longest = 0f;
            foreach (var s in m_Shadows)
            {
                float remaining = Math.Max(0f, m_Length - (time - s.time));
                if (remaining > longest) longest = remaining;
                if (s.rdr == null) continue;
                var filter = s.rdr.GetComponent<MeshFilter>();
                var mesh = filter != null ? filter.sharedMesh : null;
                // A static source's mesh is shared, not baked.
                if (mesh != null && (m_MeshFilter == null || mesh != m_MeshFilter.sharedMesh)) Destroy(mesh, remaining);
                Destroy(s.rdr.sceneObject, remaining);
            }
            m_Shadows.Clear();
            if (m_Materials != null)
            {
                foreach (var m in m_Materials)
                    if (m != null) Destroy(m, longest);
                m_Materials = null;
            }
            enabled = false;
            m_Finishing = false;
        }
    }

    /// <summary>A body flown as a missile: it goes a frame after the missile starts, and its trail finishes with it.</summary>
    public class FxBodyMissile : SceneBehavior
    {
        public SceneObject? body;
        public FxTrailShadow? trail;

        // Stored settings; nothing reads them.
        public float length = 0.5f;
        public float freq = 0.05f;
        public Shader? shadowShader;
        public Color startColor = Color.white;
        public Color endColor = new(1f, 1f, 1f, 0f);

        protected override void OnEnable()
        {
            if (trail == null) StartCoroutine(Begin(true));
        }

        protected override void Start()
        {
            if (trail == null) StartCoroutine(Begin(false));
        }

        private IEnumerator Begin(bool delay)
        {
            if (delay) yield return null;
            trail = null;
            if (body != null) Destroy(body);
        }

        public void Clean()
        {
            if (trail == null) return;
            trail.Finished();
            trail = null;
        }

        protected override void OnDisable() => Clean();

        protected override void OnDestroy() => Clean();
    }
}
