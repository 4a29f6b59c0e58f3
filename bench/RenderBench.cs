/*
 * Times whole engine frames in which 200 cubes change material properties and the camera image
 * passes through a two-step effect. Setup builds the scene, opening a window only in the window
 * mode, and runs Frame five times before measuring. Frame then writes to the materials kept in
 * m_Own and steps the engine, which renders the scene and calls TwoStepEffect. The manual clock is
 * given a fixed 1/60 s, so engine time does not depend on how long a frame takes.
 */
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench;

/// <summary>
/// One frame of 200 renderers that each write a colour and a texture offset by property id on their own
/// material, with a camera image effect that goes through two temporary textures: headless, and drawn in a
/// hidden window (run under xvfb-run). Steady-state frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    public sealed class TwoStepEffect : ScriptBehaviour
    {
        public Material? material;

        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Both temporaries are half the source size, 320 by 180 for a 640 by 360 source;
            // releasing them each frame lets the next frame take them again instead of making new
            // ones.
            var a = RenderTexture.GetTemporary(source.width / 2, source.height / 2);
            var b = RenderTexture.GetTemporary(source.width / 2, source.height / 2);
            Graphics.Blit(source, a, material);
            Graphics.Blit(a, b, material);
            Graphics.Blit(b, destination);
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }

    [Params("headless", "window")]
    public string mode = "headless";

    private readonly Material?[] m_Own = new Material?[200];
    private int m_Color, m_MainTex;
    private WindowBackend? m_Window;
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 60.0));
        if (mode == "window")
        {
            if (!PlayerWindow.displayAvailable) throw new InvalidOperationException("the window mode needs a display: run under xvfb-run");
            m_Window = WindowBackend.Open(640, 360, "render bench", hidden: true);
            m_Window.window.SetTargetFrameRate(0);
        }
        m_Color = Shader.PropertyToID("_Color");
        m_MainTex = Shader.PropertyToID("_MainTex");
        var tex = new Texture2D(2, 2);
        tex.SetPixels32(new Color32[] { new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 255) });
        tex.Apply();
        var shared = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = tex };

        var cam = new SceneObject("Camera");
        cam.transform.position = new Vector3(0, 0, -30);
        cam.AddComponent<Camera>().clearFlags = CameraClearFlags.SolidColor;
        cam.AddComponent<TwoStepEffect>().material = new Material(Shader.Find("Unlit/Texture")!);
        new SceneObject("Sun").AddComponent<Light>();
        for (int i = 0; i < m_Own.Length; i++)
        {
            var go = new SceneObject("r" + i);
            // Lays the cubes out 20 to a row in ten rows: i = 47 lands at x = -3, y = -3.
            go.transform.position = new Vector3(i % 20 - 10, i / 20 - 5, 0);
            go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = shared;
            // Reading material gives this renderer its own copy of shared, so each write in Frame
            // touches one renderer; keeping it here spares Frame the lookup.
            m_Own[i] = r.material;
        }
        // Past the first frames: shaders compiled, meshes uploaded, temporary textures pooled.
        for (int i = 0; i < 5; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Window?.Dispose();
        Engine.Reset();
    }

    [Benchmark]
    public void Frame()
    {
        // Runs from 0 to 59/60 and starts over, so the values written differ from those of the
        // frame before.
        float t = (m_Frame++ % 60) / 60f;
        for (int i = 0; i < m_Own.Length; i++)
        {
            var m = m_Own[i]!;
            m.SetColor(m_Color, new Color(t, 1f - t, 0.5f, 1f));
            m.SetTextureOffset(m_MainTex, new Vector2(t, 0f));
        }
        Engine.Step();
    }
}
