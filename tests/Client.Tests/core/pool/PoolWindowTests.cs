using Kiln;

namespace Client.Tests.Core.Pool;

/// <summary>Pooled cubes cycling through three slots inside a debug circle, drawn in a real window.</summary>
[Collection("Engine")]
public sealed class PoolWindowTests : SceneToolsTest
{
    private const int W = 200, H = 150;

    public sealed class Counter : ScriptBehaviour
    {
        public int starts, recycles;
        protected override void Start() => starts++;
        private void OnRecycle() => recycles++;
    }

    /// <summary>Each frame gives back the oldest cube in use when two are out, then takes one for the next slot.</summary>
    public sealed class Cycler : ScriptBehaviour
    {
        public static readonly Vector3[] Slots = { new(-2.5f, 0, 0), new(0, 0, 0), new(2.5f, 0, 0) };
        public SceneObject? template;
        public readonly Queue<SceneObject> inUse = new();
        public readonly HashSet<SceneObject> seen = new();
        public int created;

        protected override void Update()
        {
            if (inUse.Count == 2) ObjectPoolManager.DestroyPooled(inUse.Dequeue());
            var go = ObjectPoolManager.CreatePooled(template, Slots[created % Slots.Length], Quaternion.identity)!;
            created++;
            seen.Add(go);
            inUse.Enqueue(go);
            GizmosTools.DrawCircle(Vector3.zero, Quaternion.Euler(90, 0, 0), 4f, Color.green, 0.05f);
        }
    }

    private WindowCapture? m_Capture;

    public PoolWindowTests() : base(1.0 / 30) { }

    public override void Dispose()
    {
        m_Capture?.Dispose();
        base.Dispose();
    }

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) <= 40 && Math.Abs(a.g - b.g) <= 40 && Math.Abs(a.b - b.b) <= 40;

    /// <summary>Pixel of a world point on the x-y plane: 15 pixels per unit from the centre, rows from the top.</summary>
    private static (int x, int y) Pixel(float wx, float wy) => (W / 2 + (int)MathF.Round(wx * 15f), H / 2 - (int)MathF.Round(wy * 15f));

    private static bool AnyNear(Image2D img, int cx, int cy, Color32 c, int radius = 2)
    {
        for (int y = cy - radius; y <= cy + radius; y++)
            for (int x = cx - radius; x <= cx + radius; x++)
                if (x >= 0 && y >= 0 && x < W && y < H && Near(img.GetPixel(x, y), c)) return true;
        return false;
    }

    [WindowFact]
    public void Pooled_cubes_cycle_through_the_slots_inside_a_drawn_circle()
    {
        m_Capture = new WindowCapture(W, H, "scene tools window test");

        var cam = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;

        var template = new SceneObject("Cube");
        template.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        template.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.red };
        template.AddComponent<Counter>();
        // The template itself stays in the scene, out of the camera's view.
        template.transform.position = new Vector3(100, 100, 0);
        var cycler = new SceneObject("cycler").AddComponent<Cycler>();
        cycler.template = template;

        Frames(10);

        // Ten cubes taken, but only two objects ever made: each new cube is the one just given back.
        Assert.Equal(10, cycler.created);
        Assert.Equal(2, cycler.seen.Count);
        Assert.All(cycler.seen, go => Assert.True(go.GetComponent<Counter>()!.recycles >= 2));
        var pool = ObjectPoolManager.Instance.template2pool[template];
        Assert.Equal(0, pool.Count);

        var img = m_Capture.image!;
        string shot = Path.Combine(AppContext.BaseDirectory, "scenetools-pool-window.png");
        img.SavePng(shot);

        // The ninth cube is at slot 2; the eighth, at slot 1, went back and came out again as the tenth at slot 0.
        var red = new Color32(255, 0, 0, 255);
        var black = new Color32(0, 0, 0, 255);
        var green = new Color32(0, 255, 0, 255);
        var (s0x, s0y) = Pixel(Cycler.Slots[0].x, 0);
        var (s1x, s1y) = Pixel(Cycler.Slots[1].x, 0);
        var (s2x, s2y) = Pixel(Cycler.Slots[2].x, 0);
        Assert.True(Near(img.GetPixel(s0x, s0y), red), "slot 0 shows a cube");
        Assert.True(Near(img.GetPixel(s2x, s2y), red), "slot 2 shows a cube");
        Assert.True(Near(img.GetPixel(s1x, s1y), black), "slot 1 is empty");

        // The circle of radius 4 passes 60 pixels from the centre.
        foreach (var (wx, wy) in new[] { (4f, 0f), (-4f, 0f), (0f, 4f), (0f, -4f), (2.828f, 2.828f) })
        {
            var (px, py) = Pixel(wx, wy);
            Assert.True(AnyNear(img, px, py, green), $"circle passes near ({px},{py})");
        }
        Assert.True(Near(img.GetPixel(W / 2, 10), black), "outside the circle stays clear");
        Assert.True(Near(img.GetPixel(W / 2 + 30, H / 2 - 30), black), "inside the circle, off the cubes, stays clear");
    }
}
