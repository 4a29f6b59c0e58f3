using Kiln;
using Kiln.Widgets;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kiln.Widgets.Tests;

/// <summary>A fresh engine on a stepped clock with the log captured (the shared engine test), and small builders of widget trees.</summary>
public abstract class WidgetTest : EngineTest
{
    protected WidgetTest() : base(0.1) { }

    protected IEnumerable<string> Warnings => log.Where(l => l.type == LogType.Warning).Select(l => l.text);

    /// <summary>A UI root of <paramref name="height"/> virtual pixels with its orthographic camera (size 1) on the UI layer.</summary>
    protected static UIRoot Root(int height = 360, Color? clear = null) => InterfaceCamera.Root(height, clear);

    protected static UIPanel Panel(Component parent, int depth, string name = "Panel")
    {
        var go = new SceneObject(name) { layer = 5 };
        go.transform.SetParent(parent.transform, false);
        var p = go.AddComponent<UIPanel>();
        p.depth = depth;
        return p;
    }

    protected static T Widget<T>(Component parent, string name, int w, int h, Vector3 pos = default, int depth = 0) where T : UIWidget
    {
        var go = new SceneObject(name) { layer = 5 };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = pos;
        var wd = go.AddComponent<T>();
        wd.SetDimensions(w, h);
        wd.depth = depth;
        return wd;
    }

    protected static UISprite Sprite(Component parent, UIAtlas atlas, string sprite, int w, int h, Vector3 pos = default, int depth = 0, Color? color = null)
    {
        var s = Widget<UISprite>(parent, sprite, w, h, pos, depth);
        s.atlas = atlas;
        s.spriteName = sprite;
        if (color != null) s.color = color.Value;
        return s;
    }

    /// <summary>An atlas of solid squares (16×16 each, in a row), by name and colour.</summary>
    protected static UIAtlas SolidAtlas(params (string name, Color32 color)[] sprites)
    {
        var tex = new Texture2D(16 * sprites.Length, 16);
        var go = new SceneObject("Atlas");
        var atlas = go.AddComponent<UIAtlas>();
        atlas.texture = tex;
        for (int i = 0; i < sprites.Length; i++)
        {
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++) tex.SetPixel(i * 16 + x, y, sprites[i].color);
            atlas.spriteList.Add(new UISpriteData { name = sprites[i].name, x = i * 16, y = 0, width = 16, height = 16 });
        }
        tex.Apply();
        return atlas;
    }

    /// <summary>Runs the toolkit's once-a-frame update now.</summary>
    protected static void Rebuild() => UIPanel.UpdateAll();
}
