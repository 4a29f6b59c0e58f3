namespace Kiln;

public enum ObstacleAvoidanceType
{
    NoObstacleAvoidance = 0,
    LowQualityObstacleAvoidance = 1,
    MedQualityObstacleAvoidance = 2,
    GoodQualityObstacleAvoidance = 3,
    HighQualityObstacleAvoidance = 4,
}

public enum NavMeshObstacleShape
{
    Capsule = 0,
    Box = 1,
}

/// <summary>
/// Steers its object straight to its destination (there is no navigation mesh and no avoidance): it speeds
/// up by its acceleration to its speed, turns at its angular speed, and with auto-braking slows down to stop
/// within the stopping distance.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    internal static readonly Registry<NavMeshAgent> s_All = new();

    public NavMeshAgent() { s_All.Add(this); }

    private Vector3 m_Destination;
    private bool m_HasPath;
    private float m_Speed;

    public bool isStopped;
    public bool updatePosition = true;
    public bool updateRotation = true;

    public Vector3 destination
    {
        get => m_HasPath ? m_Destination : transform.position;
        set => SetDestination(value);
    }

    public bool SetDestination(Vector3 target)
    {
        m_Destination = target;
        m_HasPath = true;
        return true;
    }

    public bool hasPath => m_HasPath;

    public bool pathPending => false;

    /// <summary>Straight-line distance left to the destination (0 without one).</summary>
    public float remainingDistance => m_HasPath ? (m_Destination - transform.position).magnitude : 0f;

    public Vector3 velocity { get; private set; }

    /// <summary>Puts the agent at <paramref name="position"/> at once, dropping its path; true when done.</summary>
    public bool Warp(Vector3 position)
    {
        transform.position = position;
        m_HasPath = false;
        m_Speed = 0f;
        velocity = Vector3.zero;
        return true;
    }

    public void ResetPath()
    {
        m_HasPath = false;
        m_Speed = 0f;
        velocity = Vector3.zero;
    }

    public void Stop() => isStopped = true;

    public void Resume() => isStopped = false;

    internal void Advance(float dt)
    {
        if (!Drawn.InScene(this) || !m_HasPath || dt <= 0f) return;
        if (isStopped)
        {
            m_Speed = 0f;
            velocity = Vector3.zero;
            return;
        }
        var pos = transform.position;
        var to = m_Destination - pos;
        float dist = to.magnitude;
        float left = dist - stoppingDistance;
        if (left <= 1e-4f)
        {
            m_Speed = 0f;
            velocity = Vector3.zero;
            return;
        }
        float target = speed;
        // Braking: the speed from which the acceleration stops the agent in what is left.
        if (autoBraking && acceleration > 0f) target = MathF.Min(target, MathF.Sqrt(2f * acceleration * left));
        m_Speed = acceleration > 0f ? Mathf.MoveTowards(m_Speed, target, acceleration * dt) : target;
        float step = MathF.Min(m_Speed * dt, left);
        var dir = to / dist;
        velocity = dir * m_Speed;
        if (updatePosition) transform.position = pos + dir * step;
        if (updateRotation && (dir.x != 0f || dir.z != 0f))
        {
            var want = Quaternion.LookRotation(new Vector3(dir.x, 0f, dir.z));
            transform.rotation = Quaternion.RotateTowards(transform.rotation, want, angularSpeed * dt);
        }
    }

    public float radius = 0.5f;
    public float height = 2f;
    public float baseOffset;
    public float speed = 3.5f;
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public ObstacleAvoidanceType obstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
    public int avoidancePriority = 50;
    public bool autoTraverseOffMeshLink = true;
    public bool autoRepath = true;
    public int areaMask = -1;
}

/// <summary>An obstacle's settings for agents to avoid or carve around.</summary>
public sealed class NavMeshObstacle : Behaviour
{
    public bool carving;
    public float carvingMoveThreshold = 0.1f;
    public float height = 1f;
    public float radius = 0.5f;
    public Vector3 velocity;
    public bool carveOnlyStationary = true;
    public float carvingTimeToStationary = 0.5f;
    public Vector3 center;
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Box;
    public Vector3 size = Vector3.one;
}
