/*
 * Emits, ages and draws particles from one playback clock, m_Time. Advance steps a running system
 * and Simulate steps it by hand; both go through Step, where Emit spawns what has come due, the
 * clock moves on, and particles past their lifetime are removed. A particle stores only its state
 * at birth, and Read works out its place, size and colour when asked. The renderer calls Read for
 * each live particle in PrepareForCamera, which must run before its mesh or bounds are used.
 * Spawning, gravity, quad axes and draw matrix must all agree on the simulation space.
 */
namespace Kiln;

public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}

public enum ParticleSystemShapeType
{
    Sphere = 0,
    Hemisphere = 1,
    Cone = 4,
    Box = 5,
    Circle = 10,
}

public struct ParticleBurst
{
    /// <summary>
    /// Seconds from the start of a cycle, with the start delay not counted.
    /// </summary>
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>
/// Particles simulated on the CPU and drawn as camera-facing quads by the object's
/// <see cref="ParticleSystemRenderer"/>. Each particle's place is a function of its age (start point, start
/// speed, gravity), and emission times are exact (k / rate, bursts at their time in each cycle), so one
/// step of 0.5 s gives what two of 0.25 s give. Random choices come from the system's own seeded source.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal static readonly Registry<ParticleSystem> s_All = new();

    public ParticleSystem() { s_All.Add(this); }

    // ----- main -----
    public float duration = 5f;
    public bool loop = true;
    public float startDelay;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public Color startColor = Color.white;
    public float gravityModifier;
    public int maxParticles = 1000;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public bool playOnAwake = true;

    // ----- emission -----
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    // ----- shape -----
    public ParticleSystemShapeType shape = ParticleSystemShapeType.Cone;
    public float shapeRadius = 1f;
    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float shapeAngle = 25f;
    public Vector3 shapeBox = Vector3.one;

    // ----- over the lifetime -----
    public Gradient? colorOverLifetime;
    public AnimationCurve? sizeOverLifetime;

    /// <summary>Seeds the system's own random source (applied when it starts from the beginning).</summary>
    public uint randomSeed = 1;
    public bool useAutoRandomSeed = true;

    internal struct Particle
    {
        internal Vector3 origin, velocity;
        internal float birth, lifetime, size;
        internal Color color;
    }

    /// <summary>
    /// The first m_Count entries are live, in no fixed order; entries after them are stale.
    /// </summary>
    private Particle[] m_Particles = new Particle[16];
    private int m_Count;
    private double m_Time;          // seconds since play, delay included
    private long m_RateEmitted;     // particles of the rate emitted so far
    /// <summary>
    /// NextBurst searches this cycle. It can run ahead of the clock: once the last burst of cycle 0
    /// has fired it is 1, though playback is still in cycle 0.
    /// </summary>
    private int m_CyclesBurst;      // cycles whose bursts are done, per burst index in m_BurstDone
    private bool[] m_BurstDone = Array.Empty<bool>();
    private bool m_Playing, m_Paused, m_Emitting, m_Started;
    private uint m_Rand = 1;
    private static uint s_AutoSeed = 0x9E3779B9u;

    public int particleCount => m_Count;
    public bool isPlaying => m_Playing && !m_Paused;
    public bool isPaused => m_Paused;
    public bool isEmitting => m_Emitting && !m_Paused;
    /// <summary>
    /// Stays false after Stop until the last live particle has died.
    /// </summary>
    public bool isStopped => !m_Playing && !m_Paused && m_Count == 0;

    /// <summary>Playback seconds within the current cycle (0 .. duration).</summary>
    public float time
    {
        get
        {
            double t = m_Time - startDelay;
            if (t <= 0) return 0f;
            if (loop && duration > 0f) return (float)(t % duration);
            return (float)Math.Min(t, duration);
        }
        set
        {
            m_Time = Math.Max(0f, value) + startDelay;
            // Emission picks up from the new time: what falls before it counts as emitted, what falls after is due again.
            double t = m_Time - startDelay;
            // At rate 10 a time of 0.25 gives 2, so the next particle is due at 0.3.
            m_RateEmitted = rateOverTime > 0f ? (long)Math.Floor(t * rateOverTime) : 0;
            // With duration 5 and bursts at 1 and 3, a time of 12 is cycle 2, 2 s in: the burst at
            // 1 counts as done and the one at 3 is due at 13.
            m_CyclesBurst = loop && duration > 0f ? (int)(t / duration) : 0;
            if (m_BurstDone.Length != bursts.Length) m_BurstDone = new bool[bursts.Length];
            double inCycle = t - m_CyclesBurst * (double)duration;
            for (int i = 0; i < bursts.Length; i++) m_BurstDone[i] = bursts[i].time < inCycle;
        }
    }

    public bool IsAlive() => m_Count > 0 || m_Playing;

    internal override void EngineAwake()
    {
        if (playOnAwake) Play(false);
    }

    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static p =>
        {
            // Resuming only lifts the pause. If emission had already ended, it takes another Play
            // to start over.
            if (p.m_Paused) { p.m_Paused = false; return; }
            if (p.m_Playing) return;
            if (!p.m_Started || p.m_Count == 0) p.Restart();
            p.m_Playing = true;
            p.m_Emitting = true;
        });
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop(bool withChildren = true)
    {
        ForEach(withChildren, static p =>
        {
            p.m_Playing = false;
            p.m_Emitting = false;
            p.m_Paused = false;
            p.m_Started = false;
        });
    }

    /// <summary>
    /// An idle system is left unpaused, since the next Play would otherwise only clear the flag and
    /// start nothing.
    /// </summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static p => { if (p.m_Playing || p.m_Count > 0) p.m_Paused = true; });

    public void Clear(bool withChildren = true) => ForEach(withChildren, static p => p.m_Count = 0);

    /// <summary>Advances by <paramref name="t"/> seconds at once (from the start when <paramref name="restart"/>), then pauses.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        SimulateOne(t, restart);
        if (!withChildren) return;
        // The reference check keeps this system from being stepped twice when the search returns
        // it too.
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(p, this)) p.SimulateOne(t, restart);
    }

    private void SimulateOne(float t, bool restart)
    {
        // Restart leaves live particles alone, so they are dropped here; their birth times belong
        // to the old clock.
        if (restart) { Restart(); m_Count = 0; }
        m_Playing = true;
        m_Emitting = true;
        m_Paused = false;
        // Calls Step directly because Advance would refuse an inactive object.
        Step(t);
        m_Paused = true;
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> act)
    {
        act(this);
        if (!withChildren) return;
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(p, this)) act(p);
    }

    private void Restart()
    {
        m_Time = 0;
        m_RateEmitted = 0;
        m_CyclesBurst = 0;
        if (m_BurstDone.Length != bursts.Length) m_BurstDone = new bool[bursts.Length];
        Array.Clear(m_BurstDone);
        // Setting the lowest bit keeps the state from being zero, from which xorshift never
        // leaves. Seeds 2 and 3 therefore give the same sequence. Automatic seeds come from one
        // shared generator that moves on at each restart.
        m_Rand = useAutoRandomSeed ? (s_AutoSeed = s_AutoSeed * 1664525u + 1013904223u) | 1u : randomSeed | 1u;
        m_Started = true;
    }

    internal void Advance(float dt)
    {
        // A system that no longer plays is still stepped while it has particles, so they can
        // finish their lives.
        if (m_Paused || (!m_Playing && m_Count == 0) || dt <= 0f) return;
        if (m_SceneObject is null || !m_SceneObject.m_ActiveInHierarchy) return;
        Step(dt);
    }

    private void Step(float dt)
    {
        double from = m_Time, to = m_Time + dt;
        // Runs before the clock moves and before removal, so a particle born and expired within
        // one long step is removed in that same step.
        if (m_Emitting) Emit(from, to);
        m_Time = to;
        float now = (float)to;
        // Walks backwards because removal moves the last entry into the gap: that entry has
        // already been checked, so none is skipped.
        for (int i = m_Count - 1; i >= 0; i--)
        {
            if (now - m_Particles[i].birth < m_Particles[i].lifetime) continue;
            m_Particles[i] = m_Particles[--m_Count];
        }
        // Clearing m_Started makes the next Play begin from zero.
        if (!loop && m_Time - startDelay >= duration) { m_Emitting = false; m_Playing = false; m_Started = false; }
    }

    /// <summary>Emits, in order of birth, the particles due in (from, to]: the rate's and the bursts'.</summary>
    private void Emit(double from, double to)
    {
        double start = startDelay;
        double end = loop ? double.PositiveInfinity : start + duration;
        // The flags must match bursts in length, as NextBurst indexes both with one counter.
        if (m_BurstDone.Length != bursts.Length) m_BurstDone = new bool[bursts.Length];
        while (true)
        {
            // The first particle comes one interval after the start, not at it. At rate 10 a step
            // from 0 to 0.25 spawns at 0.1 and 0.2, then stops because 0.3 is past the step.
            double rateAt = rateOverTime > 0f ? start + (m_RateEmitted + 1) / (double)rateOverTime : double.PositiveInfinity;
            if (rateAt > end) rateAt = double.PositiveInfinity;
            int burst = NextBurst(start, end, out double burstAt);
            double at = Math.Min(rateAt, burstAt);
            if (at > to || double.IsPositiveInfinity(at)) break;
            // Bursts go first when both fall at one instant.
            if (burst >= 0 && burstAt <= rateAt)
            {
                m_BurstDone[burst] = true;
                for (int n = 0; n < bursts[burst].count; n++) Spawn((float)Math.Max(burstAt, from));
                // Moving to the next cycle here lets one step cover several: with duration 1 and a
                // burst at 0, a step from 0 to 2.5 fires at 0, 1 and 2. Without looping the flags
                // stay set, so each burst fires once.
                if (AllBurstsDone() && loop) { m_CyclesBurst++; Array.Clear(m_BurstDone); }
            }
            else
            {
                m_RateEmitted++;
                // Particles due at or before the step's start are counted but not spawned. After 1
                // s at rate 10, raising the rate to 100 makes the 11th due at 0.11, and the count
                // catches up without a sudden flood.
                if (at > from) Spawn((float)at);
            }
        }
    }

    /// <summary>The burst due next in the current cycle, and when (−1 and infinity when none is left).</summary>
    private int NextBurst(double start, double end, out double when)
    {
        when = double.PositiveInfinity;
        int best = -1;
        // With no duration each looped cycle would start at the same instant, and Emit would never
        // get past it.
        if (duration <= 0f) return -1;
        double cycle = start + m_CyclesBurst * (double)duration;
        for (int i = 0; i < bursts.Length; i++)
        {
            if (m_BurstDone[i]) continue;
            double at = cycle + bursts[i].time;
            if (at >= end + 1e-9) continue;
            // The strict comparison lets the lower index go first when two bursts share a time.
            if (at < when) { when = at; best = i; }
        }
        return best;
    }

    private bool AllBurstsDone()
    {
        foreach (bool d in m_BurstDone) if (!d) return false;
        return true;
    }

    private void Spawn(float birth)
    {
        // A particle refused at the cap is lost, not postponed, because Emit has already counted
        // it.
        if (m_Count >= maxParticles) return;
        // Doubles up to the cap: with 1000 allowed the sizes run 16, 32 and so on to 512, then
        // 1000.
        if (m_Count == m_Particles.Length) Array.Resize(ref m_Particles, Math.Min(Math.Max(16, m_Particles.Length * 2), Math.Max(16, maxParticles)));
        Vector3 pos, dir;
        switch (shape)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                dir = UnitVector();
                if (shape == ParticleSystemShapeType.Hemisphere && dir.z < 0f) dir.z = -dir.z;
                // The distance is uniform along the radius, so particles are denser near the
                // centre.
                pos = dir * (shapeRadius * Next());
                break;
            }
            case ParticleSystemShapeType.Box:
                pos = new Vector3((Next() - 0.5f) * shapeBox.x, (Next() - 0.5f) * shapeBox.y, (Next() - 0.5f) * shapeBox.z);
                dir = Vector3.forward;
                break;
            case ParticleSystemShapeType.Circle:
            {
                // The square root spreads points evenly over the disc: a draw of 0.25 gives half
                // the radius, which encloses a quarter of the area.
                float ang = Next() * MathF.PI * 2f, r = shapeRadius * MathF.Sqrt(Next());
                dir = new Vector3(MathF.Cos(ang), MathF.Sin(ang), 0f);
                pos = dir * r;
                break;
            }
            // Cone, and any shape value without a case of its own.
            default:
            {
                float ang = Next() * MathF.PI * 2f, r = MathF.Sqrt(Next());
                var flat = new Vector3(MathF.Cos(ang) * r, MathF.Sin(ang) * r, 0f);
                pos = flat * shapeRadius;
                // Directions lean outwards with distance from the axis: at 25 degrees a rim
                // particle tilts by 25, one halfway out by about 13, one at the centre not at all.
                // The clamp stays below 90, where the tangent has no finite value.
                float tilt = MathF.Tan(Math.Clamp(shapeAngle, 0f, 89f) * Mathf.Deg2Rad);
                dir = (Vector3.forward + flat * tilt).normalized;
                break;
            }
        }
        // World particles are placed once, at birth, and do not follow the object later.
        // Normalizing again keeps the object's scale out of the start speed.
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var m = transform.localToWorldMatrix;
            pos = m.MultiplyPoint3x4(pos);
            dir = m.MultiplyVector(dir).normalized;
        }
        m_Particles[m_Count++] = new Particle
        {
            origin = pos, velocity = dir * startSpeed, birth = birth, lifetime = startLifetime, size = startSize, color = startColor,
        };
    }

    // xorshift32: the system's own sequence, never the battle's or the engine's shared one.
    private float Next()
    {
        uint x = m_Rand;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        m_Rand = x;
        // The top 24 bits over 2^24 give a value from 0 up to but not including 1, which a float
        // holds exactly.
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 UnitVector()
    {
        // A uniform height and a uniform angle give directions spread evenly over the sphere.
        float z = Next() * 2f - 1f, a = Next() * MathF.PI * 2f, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private static readonly Vector3 s_Gravity = new(0f, -9.81f, 0f);

    /// <summary>Particle <paramref name="i"/>'s place (in the simulation space), size and colour now.</summary>
    internal void Read(int i, out Vector3 position, out float size, out Color color)
    {
        ref var p = ref m_Particles[i];
        // A particle without a positive lifetime reads the curves at their end, which avoids
        // dividing by zero.
        float age = (float)m_Time - p.birth, life = p.lifetime > 0f ? age / p.lifetime : 1f;
        // Gravity is applied over the whole age with the current modifier, so changing it shifts
        // live particles at once. With a modifier of 1, an age of 2 s means a drop of 19.62.
        var g = s_Gravity * gravityModifier;
        if (simulationSpace == ParticleSystemSimulationSpace.Local) g = transform.InverseTransformDirection(g);
        position = p.origin + p.velocity * age + g * (0.5f * age * age);
        size = p.size * (sizeOverLifetime == null ? 1f : sizeOverLifetime.Evaluate(life));
        color = colorOverLifetime == null ? p.color : p.color * colorOverLifetime.Evaluate(life);
    }
}

/// <summary>Draws its object's particle system as quads facing the camera, with its material, queue and layer.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private readonly DynamicMesh m_Quads = new();
    private ParticleSystem? m_System;

    private ParticleSystem? system
    {
        get
        {
            // Repeated until a system is found, so one added after the renderer is still picked
            // up.
            if (m_System == null) m_System = GetComponent<ParticleSystem>();
            return m_System == null ? null : m_System;
        }
    }

    internal override void PrepareForCamera(Camera cam)
    {
        var ps = system;
        m_Quads.Clear();
        // Commits even without a system, so the mesh does not keep earlier quads.
        if (ps == null) { m_Quads.Commit(); return; }
        bool world = ps.simulationSpace == ParticleSystemSimulationSpace.World;
        var ct = cam.transform;
        Vector3 right = ct.right, up = ct.up;
        if (!world)
        {
            // The draw matrix will turn local quads with the object, so the camera's axes are
            // first turned the opposite way to keep them facing it.
            right = transform.InverseTransformDirection(right);
            up = transform.InverseTransformDirection(up);
        }
        for (int i = 0; i < ps.particleCount; i++)
        {
            ps.Read(i, out var p, out float size, out var color);
            m_Quads.Quad(p, right * (size * 0.5f), up * (size * 0.5f), color);
        }
        m_Quads.Commit();
    }

    internal override Mesh? meshToDraw => m_Quads.mesh;

    internal override Matrix4x4 drawMatrix
    {
        get
        {
            var ps = system;
            return ps != null && ps.simulationSpace == ParticleSystemSimulationSpace.World ? Matrix4x4.identity : transform.localToWorldMatrix;
        }
    }

    /// <summary>
    /// Reflects the quads built for the camera prepared last.
    /// </summary>
    public override Bounds bounds => BoundsMath.WorldBounds(m_Quads.mesh.bounds, drawMatrix);

    internal override void OnObjectDestroyed()
    {
        base.OnObjectDestroyed();
        // The mesh belongs to this renderer alone, so it is destroyed along with it.
        Object.DestroyImmediate(m_Quads.mesh);
    }
}
