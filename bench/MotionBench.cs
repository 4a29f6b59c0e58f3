/*
 * Builds a fixed scene of particles, animated models, trails, lines, cubes and looping sounds, and
 * times whole frames of it. Setup resets the engine to a manual clock of 1/60 s, opens a window if
 * the mode asks for one, fills the scene and runs 90 frames to settle it. Frame steps the engine
 * and then mixes the matching slice of sound into a reused buffer. ParticleStep advances only the
 * particle systems that Setup collected in m_Systems.
 */
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench;

/// <summary>
/// One frame of 1,000 particles in 10 systems, 200 renderers (5 skinned models animated by clips, 20 trails
/// and line renderers, the rest plain cubes) and 20 looping sources mixed into 1/60 s of sound: headless, and
/// drawn in a hidden window (run under xvfb-run). Steady-state frames should allocate nothing.
/// <see cref="ParticleStep"/> gives the simulation's cost per particle.
/// </summary>
[MemoryDiagnoser]
public class MotionBench
{
    [Params("headless", "window")]
    public string mode = "headless";

    private readonly List<ParticleSystem> m_Systems = new();
    /// <summary>
    /// At 44100 samples a second, 1/60 s is 735 sample frames; the buffer has room for two floats
    /// in each and is reused so that mixing needs no new array.
    /// </summary>
    private readonly float[] m_Sound = new float[735 * 2];
    private WindowBackend? m_Window;

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 60.0));
        if (mode == "window")
        {
            // Fails loudly, since going on without a window would report headless times under the
            // window label.
            if (!PlayerWindow.displayAvailable) throw new InvalidOperationException("the window mode needs a display: run under xvfb-run");
            m_Window = WindowBackend.Open(640, 360, "motion bench", hidden: true);
            m_Window.window.SetTargetFrameRate(0);
        }
        var cam = new SceneObject("Camera");
        cam.transform.position = new Vector3(0, 5, -25);
        cam.AddComponent<Camera>().clearFlags = CameraClearFlags.SolidColor;
        new SceneObject("Sun").AddComponent<Light>();
        var sprite = new Material(Shader.Find("Sprites/Default")!);
        var lit = new Material(Shader.Find("Standard")!);

        for (int i = 0; i < 10; i++)
        {
            var go = new SceneObject("fx" + i);
            go.transform.position = new Vector3(i * 2 - 10, 0, 5);
            var ps = go.AddComponent<ParticleSystem>();
            // 100 particles a second living 1 s settle at 100 alive, which is also the cap, so the
            // 10 systems together hold 1,000.
            ps.rateOverTime = 100f;
            ps.startLifetime = 1f;
            ps.maxParticles = 100;
            ps.gravityModifier = 0.5f;
            // Fixed seeds, 1 to 10, make each run simulate the same particles while the systems
            // still differ from one another.
            ps.useAutoRandomSeed = false;
            ps.randomSeed = (uint)(i + 1);
            go.AddComponent<ParticleSystemRenderer>().sharedMaterial = sprite;
            m_Systems.Add(ps);
        }
        var sway = new AnimationClip { name = "sway", wrapMode = WrapMode.PingPong };
        // The paths must match the bone names and nesting that SkinnedModel builds under the
        // animated root. One clip serves all five models; PingPong swings the joint from -30 to 30
        // degrees in a second and then back.
        sway.SetCurve("Bone0/Bone1", typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0, -30, 1, 30));
        sway.SetCurve("Bone0/Bone1/Bone2", typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0, -40, 1, 40));
        for (int i = 0; i < 5; i++) SkinnedModel(new Vector3(i * 3 - 6, 0, 0), sway, lit);
        for (int i = 0; i < 10; i++)
        {
            var t = new SceneObject("trail" + i);
            var tr = t.AddComponent<TrailRenderer>();
            tr.time = 0.5f;
            tr.sharedMaterial = sprite;
            // Each trail has a clip of its own because its height is written into the curve: for i
            // = 3, y stays at 0.9 while x runs from -5 to 5 in a second, then jumps back as the
            // clip loops.
            var clip = new AnimationClip { name = "orbit", wrapMode = WrapMode.Loop };
            clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, -5, 1, 5));
            clip.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, i * 0.3f, 1, i * 0.3f));
            var anim = t.AddComponent<Animation>();
            anim.AddClip(clip, "orbit");
            anim.Play("orbit");
            var l = new SceneObject("line" + i).AddComponent<LineRenderer>();
            l.sharedMaterial = sprite;
            l.SetPositions(new[] { new Vector3(-5, i, 8), new Vector3(0, i + 1, 8), new Vector3(5, i, 8) });
        }
        // 175 cubes bring the 5 models and 20 trails and lines to 200 renderers. They form 7 rows
        // of 25: x goes from -12 to 12 and z from 0 to 12, so i = 174 lands at x 12, z 12.
        for (int i = 0; i < 175; i++)
        {
            var go = new SceneObject("cube" + i);
            go.transform.position = new Vector3(i % 25 - 12, -2, i / 25 * 2);
            go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            go.AddComponent<MeshRenderer>().sharedMaterial = lit;
        }
        var tone = AudioClip.Create("tone", 44100, 1, 44100);
        var data = new float[44100];
        // One second of a quiet sine; at an amplitude of 0.05, 20 sources at unit gain add up to a
        // peak of no more than 1.
        for (int i = 0; i < data.Length; i++) data[i] = 0.05f * MathF.Sin(i * 0.05f);
        tone.SetData(data, 0);
        for (int i = 0; i < 20; i++)
        {
            var s = new SceneObject("sound" + i).AddComponent<AudioSource>();
            s.clip = tone;
            s.loop = true;
            s.Play();
        }
        // Past the first second: particle counts, trails and buffers at their steady size.
        for (int i = 0; i < 90; i++) Frame();
    }

    /// <summary>
    /// Builds a flat strip 3 units high over a chain of three bones, binds each vertex to one bone
    /// and starts the clip on the root.
    /// </summary>
    private static void SkinnedModel(Vector3 at, AnimationClip clip, Material mat)
    {
        var root = new SceneObject("model");
        root.transform.position = at;
        Transform parent = root.transform;
        var bones = new List<Transform>();
        for (int b = 0; b < 3; b++)
        {
            var bone = new SceneObject("Bone" + b);
            bone.transform.SetParent(parent, false);
            // Each bone is a child of the one before, so a local offset of 1 puts them at heights
            // 0, 1 and 2; Bone0 stays at the model's origin.
            if (b > 0) bone.transform.localPosition = new Vector3(0, 1, 0);
            bones.Add(bone.transform);
            parent = bone.transform;
        }
        var mesh = new Mesh();
        var v = new List<Vector3>();
        var w = new List<BoneWeight>();
        var tris = new List<int>();
        for (int r = 0; r <= 12; r++)
        {
            float y = r * 0.25f;
            // Rows 0-3 follow bone 0, rows 4-7 bone 1 and rows 8-12 bone 2. Without the Min, row
            // 12 would ask for bone 3, which does not exist.
            int bone = Math.Min(r / 4, 2);
            v.Add(new Vector3(-0.2f, y, 0)); v.Add(new Vector3(0.2f, y, 0));
            w.Add(new BoneWeight { boneIndex0 = bone, weight0 = 1 }); w.Add(new BoneWeight { boneIndex0 = bone, weight0 = 1 });
            // Joins this row to the previous one with two triangles, hence the start at row 1:
            // there a = 0, giving 0, 2, 3 and 0, 3, 1.
            if (r > 0) { int a = (r - 1) * 2; tris.AddRange(new[] { a, a + 2, a + 3, a, a + 3, a + 1 }); }
        }
        mesh.vertices = v.ToArray();
        mesh.triangles = tris.ToArray();
        mesh.boneWeights = w.ToArray();
        // Each bind pose takes a vertex from model space into its bone's space, so it has to be
        // computed while the bones are still at rest, before the clip plays. The order must be
        // that of skin.bones, since boneIndex0 indexes both.
        mesh.bindposes = bones.Select(b => b.worldToLocalMatrix * root.transform.localToWorldMatrix).ToArray();
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.bones = bones.ToArray();
        skin.sharedMaterial = mat;
        var anim = root.AddComponent<Animation>();
        anim.AddClip(clip, "sway");
        anim.Play("sway");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Window?.Dispose();
        Engine.Reset();
    }

    /// <summary>
    /// Setup also calls this to settle the scene, so a change here alters the warm-up as well; 90
    /// calls cover 1.5 s of engine time.
    /// </summary>
    [Benchmark]
    public void Frame()
    {
        Engine.Step();
        AudioMixer.Mix(m_Sound, 735);
    }

    /// <summary>1/60 s of the 10 systems' simulation alone, per particle.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void ParticleStep()
    {
        // The 1,000 operations declared per call stand for 10 systems of 100 particles, so
        // changing the system count or maxParticles in Setup means changing that number too.
        for (int i = 0; i < m_Systems.Count; i++) m_Systems[i].Simulate(1f / 60f, false, false);
    }
}
