namespace Kiln;

/// <summary>
/// Moves the engine's own moving parts once a frame, after the updates and before the late updates:
/// agents, clip animations, animators, particle systems and trails.
/// </summary>
internal static class Motion
{
    internal static void Advance()
    {
        float dt = Time.deltaTime, real = Time.unscaledDeltaTime;
        foreach (var a in NavMeshAgent.s_All.Live()) a.Advance(dt);
        foreach (var a in Animation.s_All.Live()) a.Advance(dt);
        foreach (var a in Animator.s_All.Live()) a.Advance(dt, real);
        foreach (var p in ParticleSystem.s_All.Live()) p.Advance(dt);
        foreach (var t in TrailBase.s_Trails.Live()) t.Advance(dt, real);
        LineDrawing.EndFrame();
    }

    internal static void Reset() => LineDrawing.Reset();
}
