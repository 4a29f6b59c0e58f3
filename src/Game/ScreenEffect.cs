using Kiln;

namespace Game;

/// <summary>An image effect for a camera: the camera's picture drawn through a material (one pass, or all).</summary>
public sealed class ScreenEffect : ScriptBehaviour
{
    public Material? material;

    public int pass = -1;

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (material == null) Graphics.Blit(source, destination);
        else Graphics.Blit(source, destination, material, pass);
    }
}
