using Kiln;

namespace Battle.FX
{
    /// <summary>What the battle library's scripted actions need of a unit view.</summary>
    public interface IActionView
    {
        /// <summary>A scripted action is playing.</summary>
        bool busying { get; set; }

        /// <summary>Plays a clip; its length in seconds, negative for a looping clip, 0 when nothing played.</summary>
        float PlayAction(string action, float crossfade, float hasten);

        /// <summary>Cross-fades back to an idle clip ("stand" for null).</summary>
        void ResetIdle(string? anim);
    }

    /// <summary>What the body effects need of a unit view: its model and its skins. A null renderer list means the skins.</summary>
    public interface IActorView
    {
        /// <summary>The model's object, the one carrying the animation component.</summary>
        SceneObject? actor { get; }

        bool IsNull();

        void ChangeColor(Color color, List<Renderer>? renderers);

        void ChangeShader(Shader? shader, List<Renderer>? renderers);

        void ResetSkin(List<Renderer>? renderers);

        void SetSkinLayer(int layer);
    }

    /// <summary>A view with an overhead HUD.</summary>
    public interface IHudView
    {
        MOBAHud? hud { get; set; }
    }
}
