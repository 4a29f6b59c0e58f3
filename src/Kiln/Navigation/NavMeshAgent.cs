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
/// A path-following component's settings. There is no navigation mesh here: nothing moves the agent by
/// itself; traversal code moves its transform directly.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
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
