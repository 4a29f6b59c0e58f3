/*
 * Three independent scene behaviours for movement and drawing: an agent that patrols, a circle
 * line, and a skinned mesh built in code. The patrol decides anew at each update, while the circle
 * and the strip read their settings once, in Start and Awake, so later changes to those fields do
 * not reach what was built.
 */
using Kiln;

namespace Game;

/// <summary>Walks its agent back and forth between two points.</summary>
public sealed class Patrol : ScriptBehaviour
{
    public Vector3 pointA = new(-2f, 0f, 0f);
    public Vector3 pointB = new(2f, 0f, 0f);
    /// <summary>
    /// Which point the next order goes to; flipped with each order, so the first walk is to pointB.
    /// </summary>
    private bool m_ToB = true;

    protected override void Update()
    {
        var agent = GetComponent<NavMeshAgent>();
        if (agent == null) return;
        // The small margin lets an agent that halts just short of its stopping distance still
        // count as arrived.
        if (!agent.hasPath || agent.remainingDistance <= agent.stoppingDistance + 0.01f)
        {
            agent.SetDestination(m_ToB ? pointB : pointA);
            m_ToB = !m_ToB;
        }
    }
}

/// <summary>Draws a circle around its object with the line-drawing facility every frame.</summary>
public sealed class CircleLine : ScriptBehaviour
{
    public float radius = 1f;
    public float widthPixels = 3f;
    public int points = 48;
    public Color color = Color.white;
    private DrawnLine? m_Line;

    protected override void Start()
    {
        m_Line = new DrawnLine(name, points, widthPixels) { color = color, drawTransform = transform };
        m_Line.MakeCircle(Vector3.zero, Vector3.up, radius);
        m_Line.Draw3DAuto();
    }

    /// <summary>
    /// Releases the line together with its object; the field is passed by ref.
    /// </summary>
    protected override void OnDestroy() => DrawnLine.Destroy(ref m_Line);
}

/// <summary>
/// Builds a skinned strip bound to a chain of child bones ("Bone0", "Bone0/Bone1", …): each bone owns one
/// segment of <see cref="segmentLength"/>, blended with its neighbour at the joints.
/// </summary>
public sealed class SkinnedStrip : ScriptBehaviour
{
    public int boneCount = 3;
    public float segmentLength = 1f;
    public float width = 0.4f;
    public Material? material;

    protected override void Awake()
    {
        var bones = new List<Transform>();
        string path = "";
        for (int i = 0; i < boneCount; i++)
        {
            // Grows the path one level per bone, and the first missing child ends the chain, so
            // fewer bones than boneCount may be used.
            path += (i == 0 ? "" : "/") + "Bone" + i;
            var b = transform.Find(path);
            if (b == null) break;
            bones.Add(b);
        }
        if (bones.Count == 0) return;
        // Four rows of quads per bone plus a closing row, two vertices each: 3 bones give 13 rows
        // and 26 vertices.
        int rows = bones.Count * 4 + 1;
        var v = new Vector3[rows * 2];
        var w = new BoneWeight[rows * 2];
        var tris = new List<int>();
        float total = bones.Count * segmentLength;
        for (int r = 0; r < rows; r++)
        {
            float y = total * r / (rows - 1);
            float at = y / segmentLength;
            // The top row lies exactly at bones.Count, one past the last index, so it is clamped:
            // with 3 bones, at = 3 gives b0 = 2 and f = 1.
            int b0 = Math.Min((int)at, bones.Count - 1);
            float f = at - b0;
            // Near a joint the vertex follows both bones.
            int b1 = Math.Min(b0 + 1, bones.Count - 1);
            float w1 = f > 0.75f ? (f - 0.75f) * 2f : 0f;
            for (int side = 0; side < 2; side++)
            {
                v[r * 2 + side] = new Vector3(side == 0 ? -width * 0.5f : width * 0.5f, y, 0f);
                w[r * 2 + side] = new BoneWeight { boneIndex0 = b0, weight0 = 1f - w1, boneIndex1 = b1, weight1 = w1 };
            }
            if (r == 0) continue;
            int a = (r - 1) * 2;
            // Joins this row to the one before with two triangles, then the same two wound the
            // other way, so the strip shows from both sides.
            tris.AddRange(new[] { a, a + 2, a + 3, a, a + 3, a + 1, a, a + 3, a + 2, a, a + 1, a + 3 });
        }
        var mesh = new Mesh { name = "Strip" };
        mesh.vertices = v;
        mesh.triangles = tris.ToArray();
        mesh.boneWeights = w;
        var toLocal = transform.localToWorldMatrix;
        // Maps the strip's space into each bone's space as the bones stand now. The pose during
        // Awake is thus the rest pose, and bones must be placed before it.
        mesh.bindposes = bones.Select(b => b.worldToLocalMatrix * toLocal).ToArray();
        var skin = sceneObject.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.bones = bones.ToArray();
        skin.sharedMaterial = material;
    }
}
