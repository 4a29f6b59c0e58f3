using System.Collections;
using Kiln;

namespace Battle.FX
{
    /// <summary>
    /// Afterimages of a moving body: every <see cref="m_Interval"/> while the body moves at least
    /// <see cref="m_MinDistance"/> in a frame, a snapshot of its mesh (its pose baked when skinned) is left behind and
    /// coloured along <see cref="m_Gradient"/> until it fades. Faded snapshots are kept and reused; all of them share
    /// one set of materials, made once.
    /// </summary>
    public class FxTrailShadow : FxTiming
    {
        public const string DefaultShader = "FX/TrailShadow";

        public Transform? m_Root;
        public MeshFilter? m_MeshFilter;
        public SkinnedMeshRenderer? m_Renderer;
        public Shader? m_Shader;
        public string m_Property = "_Color";
        public float m_Length = 0.1f;
        public Gradient? m_Gradient;
        public float m_Interval;

        /// <summary>Seconds during which snapshots are made; 0: without end.</summary>
        public float m_Duration;
        public float m_MinDistance;
        public bool m_Follow;
        public SkinnedMeshRenderer? m_AutoSkin;
        public float m_Last;
        public Material?[]? m_Materials;
        public List<ShadowData> m_Shadows = new();
        public Vector3 m_PrevPos;
        public int m_BakeIdx;

        /// <summary>One snapshot: its renderer, its own copies of the shared materials and when it was made.</summary>
        public sealed class ShadowData
        {
            public MeshRenderer? rdr;
            public float time;
            internal Material?[]? ownMaterials;
            internal Mesh? bakedMesh;

            public ShadowData(string name) => rdr = new SceneObject(name).AddComponent<MeshRenderer>();

            public MeshFilter? GetFilter() => rdr != null ? rdr.sceneObject.NeedComponent<MeshFilter>() : null;
        }

        protected override void OnCreated()
        {
            base.OnCreated();
            if (m_Shader == null) m_Shader = Shader.Find(DefaultShader);
            // Without a gradient an afterimage fades out over its life.
            if (m_Gradient == null)
            {
                m_Gradient = new Gradient();
                m_Gradient.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
                    new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
            }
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
            var at = m_Root.position;
            float dt = deltaTime;
            if (dt > 0f)
            {
                float prev = time;
                time += dt;
                if (time >= 0f && time >= m_Last + m_Interval && (m_Duration == 0f || time < m_Duration)
                    && Vector3.Distance(m_PrevPos, at) >= m_MinDistance)
                {
                    BakeOneMesh();
                    m_Last = time;
                }
                FadeShadows();
                if (prev < m_Duration && m_Duration <= time) Finished();
            }
            m_PrevPos = at;
        }

        /// <summary>The first skinned renderer of the holder's model becomes the source (and the root when there is none).</summary>
        private void FindSkin()
        {
            var view = FxBody.HolderViewOf(this);
            var actor = view != null ? view.actor : null;
            if (actor == null) return;
            m_AutoSkin = actor.GetComponentInChildren<SkinnedMeshRenderer>(true);
            if (m_AutoSkin == null) return;
            if (m_Root == null) m_Root = m_AutoSkin.transform;
            m_PrevPos = m_Root.position;
        }

        private void FadeShadows()
        {
            foreach (var s in m_Shadows)
            {
                if (s.rdr == null || !s.rdr.sceneObject.activeInHierarchy) continue;
                float f = m_Length > 0f ? (time - s.time) / m_Length : 1f;
                var c = m_Gradient!.Evaluate(f);
                if (s.ownMaterials != null)
                    foreach (var m in s.ownMaterials) if (m != null) m.SetColor(m_Property, c);
                if (f >= 1f) s.rdr.sceneObject.SetActive(false);
            }
        }

        /// <summary>Leaves a snapshot of the source where the root is now (under it when following).</summary>
        public void BakeOneMesh()
        {
            string name = "BakeFrame" + m_BakeIdx++;
            ShadowData? shadow = null;
            foreach (var s in m_Shadows)
            {
                if (s.rdr != null && !s.rdr.sceneObject.activeSelf)
                {
                    shadow = s;
                    s.rdr.sceneObject.SetActive(true);
                    break;
                }
            }
            if (shadow == null)
            {
                shadow = new ShadowData(name);
                m_Shadows.Add(shadow);
            }
            shadow.time = time;
            var filter = shadow.GetFilter();
            if (filter == null || shadow.rdr == null) return;
            var skin = m_AutoSkin != null ? m_AutoSkin : m_Renderer;
            if (skin != null)
            {
                if (shadow.bakedMesh == null) filter.sharedMesh = shadow.bakedMesh = new Mesh { name = name };
                skin.BakeMesh(shadow.bakedMesh);
            }
            else if (m_MeshFilter != null) filter.sharedMesh = m_MeshFilter.sharedMesh;
            if (shadow.ownMaterials == null)
            {
                shadow.rdr.sharedMaterials = m_Materials ??= MakeMaterials(skin);
                shadow.ownMaterials = shadow.rdr.materials;
            }
            var t = shadow.rdr.transform;
            if (m_Follow) t.SetParent(m_Root, false);
            else if (m_Root != null) t.SetPositionAndRotation(m_Root.position, m_Root.rotation);
        }

        private Material?[] MakeMaterials(Renderer? skin)
        {
            Renderer? source = skin != null ? skin : m_MeshFilter != null ? m_MeshFilter.GetComponent<MeshRenderer>() : null;
            var from = source != null ? source.sharedMaterials : Array.Empty<Material?>();
            var mats = new Material?[from.Length];
            for (int i = 0; i < from.Length; i++)
            {
                if (from[i] == null) continue;
                var m = new Material(from[i]!);
                if (m_Shader != null) m.shader = m_Shader;
                mats[i] = m;
            }
            return mats;
        }

        /// <summary>Every snapshot goes when its remaining life is over, the shared materials after the last one; the trail stops.</summary>
        public void Finished()
        {
            float longest = 0f;
            foreach (var s in m_Shadows)
            {
                if (s.rdr == null) continue;
                float remaining = Math.Max(0f, m_Length - (time - s.time));
                longest = Math.Max(longest, remaining);
                Destroy(s.rdr.sceneObject, remaining);
                if (s.bakedMesh != null) Destroy(s.bakedMesh, remaining);
                if (s.ownMaterials != null)
                    foreach (var m in s.ownMaterials) if (m != null) Destroy(m, remaining);
            }
            m_Shadows.Clear();
            if (m_Materials != null)
            {
                foreach (var m in m_Materials) if (m != null) Destroy(m, longest);
                m_Materials = null;
            }
            enabled = false;
        }
    }

    /// <summary>A missile shown as a body with afterimages: without a trail the body goes; a trail is finished when the missile goes.</summary>
    public class FxBodyMissile : SceneBehavior
    {
        public SceneObject? body;
        public FxTrailShadow? trail;
        public float length = 0.5f;
        public float freq = 0.05f;
        public Shader? shadowShader;
        public Color startColor = Color.white;
        public Color endColor = new(1f, 1f, 1f, 0f);

        protected override void Start()
        {
            if (trail == null) StartCoroutine(Begin(false));
        }

        protected override void OnEnable()
        {
            if (trail == null) StartCoroutine(Begin(true));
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
