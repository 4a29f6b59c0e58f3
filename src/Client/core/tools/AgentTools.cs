using System.Collections;
using Kiln;

/// <summary>
/// Routines that carry a navigation agent's object across an off-mesh link by moving its transform, one step
/// per frame, and copies of agent and obstacle settings. Creating a routine moves nothing; disposing it ends it.
/// </summary>
public static class AgentTools
{
    public static IEnumerator OffMeshLinkNormal(NavMeshAgent agent, Vector3 endPos) => Walk(agent, endPos);

    public static IEnumerator JumpAcross(NavMeshAgent agent, Vector3 endPos) => Walk(agent, endPos);

    public static IEnumerator DropDown(NavMeshAgent agent, Vector3 endPos) => Walk(agent, endPos);

    /// <summary>Straight toward endPos at the agent's speed; the step length uses the first frame's time throughout.</summary>
    private static IEnumerator Walk(NavMeshAgent agent, Vector3 endPos)
    {
        if (agent == null) yield break;
        var t = agent.transform;
        var targetDir = HorizontalDirection(t.position, endPos);
        float delta = Time.deltaTime;
        while (agent != null && t.position != endPos)
        {
            Turn(t, targetDir, delta);
            t.position = Vector3.MoveTowards(t.position, endPos, agent.speed * delta);
            yield return null;
        }
    }

    /// <summary>Puts the object on endPos at once, then ends at the next resume.</summary>
    public static IEnumerator Blink(NavMeshAgent agent, Vector3 endPos)
    {
        if (agent == null) yield break;
        agent.transform.position = endPos;
        yield return null;
    }

    /// <summary>
    /// A ballistic jump up to h above the start (at least up to endPos) under gravity g, ending after the first step
    /// that leaves it at or below endPos's height while falling. It does not snap onto endPos.
    /// </summary>
    public static IEnumerator JumpDowm(NavMeshAgent agent, Vector3 endPos, float h, float g)
    {
        if (agent == null) yield break;
        // The speeds need a pull downwards; without one the jump would never come down.
        if (!(g > 0f))
        {
            LogMgr.W("JumpDowm needs a positive gravity, got {0}", g);
            yield break;
        }
        var t = agent.transform;
        var start = t.position;
        var targetDir = HorizontalDirection(start, endPos);
        float ls = (endPos.SetY(start.y) - start).magnitude;
        float lh = endPos.y - start.y;
        // A negative height below a lower end point would take square roots of negative numbers.
        h = MathF.Max(MathF.Max(h, lh), 0f);
        float vh = MathF.Sqrt(2f * g * h);
        float vs = ls / (MathF.Sqrt(2f * h / g) + MathF.Sqrt(2f * (h - lh) / g));
        while (agent != null)
        {
            if (!(t.position.y > endPos.y) && !(vh > 0f)) yield break;
            float delta = Time.deltaTime;
            Turn(t, targetDir, delta);
            var move = targetDir * delta * vs + Vector3.up * (vh * delta - 0.5f * g * delta * delta);
            vh -= g * delta;
            t.position += move;
            yield return null;
        }
    }

    private static Vector3 HorizontalDirection(Vector3 from, Vector3 to) => (to.SetY(from.y) - from).normalized;

    // Straight up or down there is no heading to turn to.
    private static void Turn(Transform t, Vector3 targetDir, float delta)
    {
        if (targetDir == Vector3.zero) return;
        t.forward = Vector3.RotateTowards(t.forward, targetDir, delta * 10f, 0f);
    }

    public static void CopyFrom(this NavMeshAgent self, NavMeshAgent tarAgent)
    {
        self.radius = tarAgent.radius;
        self.height = tarAgent.height;
        self.baseOffset = tarAgent.baseOffset;
        self.speed = tarAgent.speed;
        self.angularSpeed = tarAgent.angularSpeed;
        self.acceleration = tarAgent.acceleration;
        self.stoppingDistance = tarAgent.stoppingDistance;
        self.autoBraking = tarAgent.autoBraking;
        self.obstacleAvoidanceType = tarAgent.obstacleAvoidanceType;
        self.avoidancePriority = tarAgent.avoidancePriority;
        self.autoTraverseOffMeshLink = tarAgent.autoTraverseOffMeshLink;
        self.autoRepath = tarAgent.autoRepath;
        self.areaMask = tarAgent.areaMask;
    }

    public static void CopyFrom(this NavMeshObstacle self, NavMeshObstacle tarObstacle)
    {
        self.carving = tarObstacle.carving;
        self.carvingMoveThreshold = tarObstacle.carvingMoveThreshold;
        self.height = tarObstacle.height;
        self.radius = tarObstacle.radius;
        self.velocity = tarObstacle.velocity;
        self.carveOnlyStationary = tarObstacle.carveOnlyStationary;
        self.carvingTimeToStationary = tarObstacle.carvingTimeToStationary;
        self.center = tarObstacle.center;
        self.shape = tarObstacle.shape;
        self.size = tarObstacle.size;
    }
}
