/*
 * Changes how the model looks: which material it wears, its tint and whether it is drawn. The work
 * is done on the renderers in skins, which Awake collects. HideView and ShowView switch everything
 * at once and then start a coroutine that puts on the Alpha skin and changes its opacity frame by
 * frame through ChangeColor. UpdateSkin must come before ChangeColor there, since it copies the
 * library material's colour over the tint.
 */
using System.Collections;
using Battle.FX;
using Kiln;

namespace Battle
{
    /// <summary>The unit view's skins, colours and visibility.</summary>
    public partial class Champion
    {
        private static readonly int s_MainTex = Shader.PropertyToID("_MainTex");
        private static readonly int s_AlphaTex = Shader.PropertyToID("_AlphaTex");
        private const string NoAlphaClip = "NO_ALPHA_CLIP";

        /// <summary>
        /// A default of "HeroNorm" gives "HeroAlpha"; a name without "Norm" stays as it is.
        /// </summary>
        private string AlphaSkin => m_DefSkin.Replace("Norm", "Alpha", StringComparison.Ordinal);

        private string NormSkin => m_DefSkin.Replace("Alpha", "Norm", StringComparison.Ordinal);

        /// <summary>Sets the default skin and puts it on.</summary>
        public void InitSkin(string style)
        {
            m_DefSkin = style ?? "";
            UpdateSkin(m_DefSkin);
        }

        /// <summary>
        /// Puts the library's material of that name (the default skin for none) on every skin, keeping each slot's
        /// main and alpha textures; without an alpha texture the shader clips no alpha.
        /// </summary>
        public void UpdateSkin(string? style)
        {
            if (string.IsNullOrEmpty(style)) style = m_DefSkin;
            var lib = BattleMgr.ObjL;
            var skin = lib != null ? lib.Get<Material>(style!) : null;
            // With no library or no such material the skins keep what they wear.
            if (skin == null) return;
            foreach (var r in skins)
            {
                if (r == null) continue;
                foreach (var m in r.materials)
                {
                    if (m == null) continue;
                    // Read first, because copying the properties below overwrites both textures.
                    var main = m.GetTexture(s_MainTex);
                    var alpha = m.GetTexture(s_AlphaTex);
                    m.shader = skin.shader;
                    m.CopyPropertiesFromMaterial(skin);
                    m.SetTexture(s_MainTex, main);
                    // The keyword is set either way, as an earlier skin may have left it in the
                    // other state.
                    if (alpha != null)
                    {
                        m.SetTexture(s_AlphaTex, alpha);
                        m.DisableKeyword(NoAlphaClip);
                    }
                    else m.EnableKeyword(NoAlphaClip);
                }
            }
        }

        /// <summary>
        /// The list plays no part: the default goes on every skin.
        /// </summary>
        public void ResetSkin(List<Renderer>? renderers) => UpdateSkin(m_DefSkin);

        public void SetSkinLayer(int layer)
        {
            foreach (var r in skins) if (r != null) r.sceneObject.layer = layer;
        }

        public void ChangeColor(Color color, List<Renderer>? renderers)
        {
            // A destroyed view compares equal to null; a late call then does nothing. No list
            // means all skins.
            if (this == null) return;
            foreach (var r in renderers ?? skins)
            {
                if (r == null) continue;
                foreach (var m in r.materials) if (m != null) m.color = color;
            }
        }

        public void ChangeShader(Shader? shader, List<Renderer>? renderers)
        {
            if (this == null || shader == null) return;
            foreach (var r in renderers ?? skins)
            {
                if (r == null) continue;
                foreach (var m in r.materials) if (m != null) m.shader = shader;
            }
        }

        /// <summary>Skins, built-in effects, held effects, the health bar and the shadow, all shown or hidden.</summary>
        public void SetViewVisible(bool visible)
        {
            foreach (var r in skins) if (r != null) r.enabled = visible;
            foreach (var fx in m_WeaponFxes) if (fx != null) fx.SetVisible(visible);
            foreach (var fx in m_LifeFxes) if (fx != null) fx.SetVisible(visible);
            if (m_Obj is IUnitTarget holder) FxInst.SetVisible(holder, visible);
            var h = hud;
            if (h != null && h.sldHealth != null) h.sldHealth.sceneObject.SetActive(visible);
            var body = bodyPoint;
            if (body != null) ShadowProjector.SetVisible(body, visible);
        }

        public void HideView(float fadeTime)
        {
            // Effects, bar and shadow go at once; Hiding switches just the skins on again to fade
            // them. A fadeTime of 0 starts no fade, so nothing is divided by it.
            SetViewVisible(false);
            if (fadeTime > 0f) StartCoroutine(Hiding(fadeTime));
        }

        private IEnumerator Hiding(float fadeTime)
        {
            UpdateSkin(AlphaSkin);
            foreach (var r in skins) if (r != null) r.enabled = true;
            for (float t = fadeTime; t >= 0f; t -= Time.deltaTime)
            {
                // With a fadeTime of 0.5, t = 0.25 gives an opacity of 0.5.
                ChangeColor(new Color(1f, 1f, 1f, t / fadeTime), null);
                yield return null;
            }
            // The loop can end above zero, so the last step is set here.
            ChangeColor(new Color(1f, 1f, 1f, 0f), null);
            foreach (var r in skins) if (r != null) r.enabled = false;
        }

        public void ShowView(float fadeTime)
        {
            SetViewVisible(true);
            if (fadeTime > 0f) StartCoroutine(Showing(fadeTime));
        }

        private IEnumerator Showing(float fadeTime)
        {
            UpdateSkin(AlphaSkin);
            for (float t = 0f; t < fadeTime; t += Time.deltaTime)
            {
                ChangeColor(new Color(1f, 1f, 1f, t / fadeTime), null);
                yield return null;
            }
            // White makes the skin opaque again even if the library has no Norm material for
            // UpdateSkin to put on.
            ChangeColor(Color.white, null);
            UpdateSkin(NormSkin);
        }
    }
}
