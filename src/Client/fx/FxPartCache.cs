using Kiln;

/// <summary>
/// The parts of an effect object, gathered once from it and every child (inactive ones too) and reused on every
/// use: what its controller restarts, hides, moves between layers and advances by hand on real time.
/// </summary>
public sealed class FxPartCache
{
    public readonly List<Renderer> meshes = new();
    public readonly List<ParticleSystem> particles = new();
    public readonly List<Animation> animations = new();
    public readonly List<Animator> animators = new();
    public readonly List<RibbonTrail> ribbonTrails = new();
    public readonly List<TrailRenderer> engineTrails = new();
    public readonly List<FxTiming> timings = new();

    /// <param name="meshesOnly">Only mesh renderers count as meshes; otherwise every renderer but particle and trail renderers.</param>
    public void Gather(SceneObject go, bool meshesOnly)
    {
        var renderers = new List<Renderer>();
        go.GetComponentsInChildren(true, renderers);
        foreach (var r in renderers)
            if (meshesOnly ? r is MeshRenderer : r is not (ParticleSystemRenderer or TrailBase)) meshes.Add(r);
        go.GetComponentsInChildren(true, particles);
        go.GetComponentsInChildren(true, animations);
        go.GetComponentsInChildren(true, animators);
        go.GetComponentsInChildren(true, ribbonTrails);
        go.GetComponentsInChildren(true, engineTrails);
        go.GetComponentsInChildren(true, timings);
    }

    /// <summary>Animators and ribbon trails follow the chosen clock; an animator without a state machine is reported and removed.</summary>
    public void UpdateIgnoreTimeScale(bool real, Action<Animator> reportStateless)
    {
        for (int i = animators.Count - 1; i >= 0; i--)
        {
            var a = animators[i];
            if (a == null) continue;
            if (a.hasStateMachine)
            {
                a.updateMode = real ? AnimatorUpdateMode.UnscaledTime : AnimatorUpdateMode.Normal;
                continue;
            }
            reportStateless(a);
            Kiln.Object.Destroy(a);
            animators.RemoveAt(i);
        }
        foreach (var r in ribbonTrails)
            if (r != null) r.IgnoreTimeScale = real;
    }

    /// <summary>Every particle system cleared and played from 0, trails emitting, meshes shown, timed parts enabled and reset.</summary>
    public void Restart()
    {
        foreach (var ps in particles)
        {
            if (ps == null) continue;
            ps.Clear(false);
            ps.Play(false);
            ps.time = 0f;
        }
        foreach (var r in ribbonTrails)
            if (r != null) r.Emit = true;
        foreach (var t in engineTrails)
            if (t != null) t.enabled = true;
        foreach (var m in meshes)
            if (m != null) m.enabled = true;
        foreach (var t in timings)
        {
            if (t == null) continue;
            t.enabled = true;
            t.Reset();
        }
    }

    /// <summary>
    /// One frame on real time: while the game runs, paused particle systems play again; while its time scale is 0,
    /// particles and playing legacy clips are advanced by the real frame time (the engine has no unscaled mode for them).
    /// </summary>
    public void FollowRealTime()
    {
        if (Time.timeScale != 0f)
        {
            foreach (var ps in particles)
                if (ps != null && ps.isPaused) ps.Play(false);
            return;
        }
        float real = Time.unscaledDeltaTime;
        // Each system is in the list, so none advances its children.
        foreach (var ps in particles)
            if (ps != null) ps.Simulate(real, false, false);
        foreach (var a in animations)
        {
            if (a == null || !a.enabled) continue;
            foreach (AnimationState s in a)
                if (s.enabled) s.time += real;
            a.Sample();
        }
    }

    /// <summary>Moves the objects of the particle systems, trails and meshes to <paramref name="layer"/>.</summary>
    public void SetLayer(int layer)
    {
        foreach (var ps in particles)
            if (ps != null) ps.sceneObject.layer = layer;
        foreach (var r in ribbonTrails)
            if (r != null) r.sceneObject.layer = layer;
        foreach (var t in engineTrails)
            if (t != null) t.sceneObject.layer = layer;
        foreach (var m in meshes)
            if (m != null) m.sceneObject.layer = layer;
    }

    /// <summary>Clears every trail, so a reused object does not draw a strip from where it was.</summary>
    public void ClearTrails()
    {
        foreach (var r in ribbonTrails)
            if (r != null) r.ClearTrail();
        foreach (var t in engineTrails)
            if (t != null) t.Clear();
    }
}
