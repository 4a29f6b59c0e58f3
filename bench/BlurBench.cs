using BenchmarkDotNet.Attributes;
using ImageEffect;
using Kiln;

namespace Bench;

/// <summary>
/// A 1280 × 720 frame drawn in a hidden window (run under xvfb-run), with and without the camera blur at its
/// defaults (down-sampling 2, three iterations). Steady-state frames should allocate nothing: the work textures
/// come back from the pool of temporary textures every frame.
/// </summary>
[MemoryDiagnoser]
public class BlurBench
{
    private WindowBackend? m_Window;

    private void Setup(bool blur)
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 60.0));
        if (!PlayerWindow.displayAvailable) throw new InvalidOperationException("the blur bench needs a display: run under xvfb-run");
        m_Window = WindowBackend.Open(1280, 720, "blur bench", hidden: true);
        m_Window.window.SetTargetFrameRate(0);

        var cam = new SceneObject("Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.blue;
        if (blur) cam.AddComponent<GaussianBlurEffect>().CurShader = ShaderFile.Read(File.ReadAllText(ShaderPath()));
        var quad = new SceneObject("Quad");
        quad.transform.localScale = new Vector3(6, 6, 1);
        quad.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Quad);
        quad.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.red };
        // Past the first frames: shaders compiled, the quad uploaded, the work textures pooled, the engine warmed up.
        for (int i = 0; i < 300; i++) Frame();
    }

    private static string ShaderPath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Client.slnx"))) return Path.Combine(d.FullName, "content", "Shaders", "gaussian-blur.shader");
        throw new FileNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    [GlobalSetup(Target = nameof(Plain))]
    public void SetupPlain() => Setup(false);

    [GlobalSetup(Target = nameof(Blurred))]
    public void SetupBlurred() => Setup(true);

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Window?.Dispose();
        m_Window = null;
        Engine.Reset();
    }

    private static void Frame() => Engine.Step();

    [Benchmark(Baseline = true)]
    public void Plain() => Frame();

    [Benchmark]
    public void Blurred() => Frame();
}
