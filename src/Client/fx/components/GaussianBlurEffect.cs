using Kiln;

namespace ImageEffect
{
    /// <summary>
    /// Blurs its camera's whole image: down-sampled by a power of two, blurred by pairs of separable passes, then
    /// stretched back over the camera's picture. Every blur takes its strength from settings shared by all of them.
    /// </summary>
    public class GaussianBlurEffect : ScriptBehaviour
    {
        public const string BlurShaderName = "Hidden/QV/Effect/GaussianBlur";

        private static readonly int s_DownSampleValueId = Shader.PropertyToID("_DownSampleValue");

        /// <summary>Down-sampling, spread and iterations for every blur, published by the last one to start.</summary>
        public static int ChangeValue;
        public static float ChangeValue2;
        public static int ChangeValue3;

        static GaussianBlurEffect() => Engine.AddReset(() =>
        {
            ChangeValue = 0;
            ChangeValue2 = 0f;
            ChangeValue3 = 0;
        });

        /// <summary>Names the shader; the template references <see cref="CurShader"/> itself.</summary>
        public string ShaderName = BlurShaderName;
        public Shader? CurShader;
        public int DownSampleNum = 2;
        public float BlurSpreadSize = 3f;
        public int BlurIterations = 3;

        private Material? m_CurMaterial;

        public static void SetBlurIterations(int value) => ChangeValue3 = value;

        /// <summary>The material of <see cref="CurShader"/>, made on first use and dropped when the blur is disabled.</summary>
        public Material? material
        {
            get
            {
                if (m_CurMaterial == null && CurShader != null)
                    m_CurMaterial = new Material(CurShader) { name = "GaussianBlur" };
                return m_CurMaterial;
            }
        }

        protected override void Start()
        {
            ChangeValue = DownSampleNum;
            ChangeValue2 = BlurSpreadSize;
            ChangeValue3 = BlurIterations;
            if (!SystemInfo.supportsImageEffects) enabled = false;
        }

        protected override void Update()
        {
            DownSampleNum = ChangeValue;
            BlurSpreadSize = ChangeValue2;
            BlurIterations = ChangeValue3;
        }

        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            var mat = CurShader != null ? material : null;
            if (mat == null)
            {
                Graphics.Blit(source, destination);
                return;
            }
            float f = 1f / (1 << DownSampleNum);
            mat.SetFloat(s_DownSampleValueId, f * BlurSpreadSize);
            source.filterMode = FilterMode.Bilinear;
            // A large down-sampling would ask for an empty texture.
            int w = Math.Max(1, source.width >> DownSampleNum), h = Math.Max(1, source.height >> DownSampleNum);

            var a = Work(w, h, source.format);
            Graphics.Blit(source, a, mat, 0);
            for (int i = 0; i < BlurIterations; i++)
            {
                mat.SetFloat(s_DownSampleValueId, i + f * BlurSpreadSize);
                var b = Work(w, h, source.format);
                Graphics.Blit(a, b, mat, 1);
                RenderTexture.ReleaseTemporary(a);
                a = Work(w, h, source.format);
                Graphics.Blit(b, a, mat, 2);
                RenderTexture.ReleaseTemporary(b);
            }
            Graphics.Blit(a, destination);
            RenderTexture.ReleaseTemporary(a);
        }

        private static RenderTexture Work(int w, int h, RenderTextureFormat format)
        {
            var rt = RenderTexture.GetTemporary(w, h, 0, format);
            rt.filterMode = FilterMode.Bilinear;
            return rt;
        }

        protected override void OnDisable()
        {
            if (m_CurMaterial != null) DestroyImmediate(m_CurMaterial);
            m_CurMaterial = null;
        }
    }
}
