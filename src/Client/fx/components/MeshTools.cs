using System.Globalization;
using Kiln;

/// <summary>Merging skinned body parts that share one skeleton into one skinned renderer.</summary>
public static class MeshTools
{
    /// <summary>One part: its skinned renderer and the names of the bones its vertices are bound to, in bone-index order.</summary>
    public sealed class MeshPart
    {
        public SkinnedMeshRenderer skin;
        public List<string> liBonesName;

        /// <param name="bones">the bone names; null takes the names of the skin's own bones</param>
        public MeshPart(SkinnedMeshRenderer skin, string[]? bones)
        {
            this.skin = skin;
            liBonesName = bones != null ? new List<string>(bones) : skin.bones.Select(b => b != null ? b.name : "").ToList();
        }
    }

    /// <summary>
    /// Fills <paramref name="self"/> with every part, each sub-mesh kept as its own (vertices in their part's space),
    /// their materials in order and their bones looked up by name below <paramref name="self"/>'s object. A bone name
    /// that is not found fails the merge with an error and leaves <paramref name="self"/> as it was: a bone list
    /// shorter than the bind poses would bind vertices to the wrong bones.
    /// </summary>
    public static void CombineSkinnedMeshes(SkinnedMeshRenderer self, Dictionary<string, MeshPart> dictParts)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(dictParts);
        var pieces = new List<CombineInstance>();
        var materials = new List<Material?>();
        var bones = new List<Transform?>();
        var all = self.sceneObject.GetComponentsInChildren<Transform>(false);
        foreach (var kv in dictParts)
        {
            var part = kv.Value;
            if (part?.skin == null) continue;
            materials.AddRange(part.skin.sharedMaterials);
            var mesh = part.skin.sharedMesh;
            if (mesh != null)
                for (int i = 0; i < mesh.subMeshCount; i++) pieces.Add(new CombineInstance { mesh = mesh, subMeshIndex = i });
            foreach (var boneName in part.liBonesName)
            {
                var bone = Array.Find(all, t => t.name == boneName);
                if (bone == null)
                {
                    LogMgr.E("CombineSkinnedMeshes: no bone \"{0}\" of part \"{1}\" below {2}; nothing was combined", boneName, kv.Key, self.name);
                    return;
                }
                bones.Add(bone);
            }
        }
        if (self.sharedMesh == null) self.sharedMesh = new Mesh();
        var target = self.sharedMesh;
        target.name = string.Format(CultureInfo.InvariantCulture, "{0} (Combined)", target.GetInstanceID());
        target.CombineMeshes(pieces.ToArray(), false, false);
        self.bones = bones.ToArray();
        self.sharedMaterials = materials.ToArray();
    }
}

/// <summary>Merges the static meshes below its object into one mesh when it first starts, and hides the originals.</summary>
public class CombineMeshes : ScriptBehaviour
{
    protected override void Start()
    {
        var go = sceneObject;
        var toLocal = transform.worldToLocalMatrix;
        var pieces = new List<CombineInstance>();
        var materials = new List<Material?>();
        foreach (var filter in go.GetComponentsInChildren<MeshFilter>(false))
        {
            // Relative to this object, which draws the result: the Part's world matrices agree only at the origin.
            pieces.Add(new CombineInstance { mesh = filter.sharedMesh, transform = toLocal * filter.transform.localToWorldMatrix });
            var r = filter.GetComponent<Renderer>();
            if (r != null && r.sharedMaterial != null && !materials.Contains(r.sharedMaterial)) materials.Add(r.sharedMaterial);
            filter.sceneObject.SetActive(false);
        }
        var mesh = new Mesh { name = name + " (Combined)" };
        mesh.CombineMeshes(pieces.ToArray(), true, true);
        go.NeedComponent<MeshFilter>().sharedMesh = mesh;
        go.NeedComponent<MeshRenderer>().sharedMaterials = materials.ToArray();
        go.SetActive(true);
    }
}

/// <summary>Draws a line, a circle or a rectangle in 3D with the line-drawing facility, after every frame's updates.</summary>
public class LineDrawer : SceneBehavior
{
    public enum Shape
    {
        Line = 0,
        Circle = 1,
        Rectangle = 2,
    }

    public Shape shape = Shape.Line;
    public Material? lineMat;
    public float param1;
    public float param2;
    public float lineWidth = 1f;
    public LineType lineType = LineType.Continuous;
    public Joins joins = Joins.Weld;
    public Vector3 offset;
    [NonSerialized] public DrawnLine? line;

    /// <summary>Replaces the drawer on <paramref name="go"/> with a new one of these settings; it builds its line when it first starts.</summary>
    public static LineDrawer? Draw(SceneObject? go, Shape shape, Material? mat, float param1, float param2, float width, Vector3 offset)
    {
        if (go == null) return null;
        var old = go.GetComponent<LineDrawer>();
        if (old != null) DestroyImmediate(old);
        var d = go.AddComponent<LineDrawer>();
        d.shape = shape;
        d.lineMat = mat;
        d.param1 = param1;
        d.param2 = param2;
        d.lineWidth = width;
        d.offset = offset;
        return d;
    }

    protected override void Start()
    {
        string lineName = sceneObject.name;
        switch (shape)
        {
            case Shape.Line:
                line = new DrawnLine(lineName, new List<Vector3> { offset, new(param1, 0f, 0f) }, lineWidth, lineType);
                break;
            case Shape.Circle:
                line = new DrawnLine(lineName, (int)param2, lineWidth, lineType);
                line.MakeCircle(offset, Vector3.up, param1);
                break;
            case Shape.Rectangle:
                line = new DrawnLine(lineName, 5, lineWidth, lineType);
                line.MakeRect(offset + new Vector3(0f, 0f, param1), offset + new Vector3(param2, 0f, 0f));
                break;
            default:
                Destroy(this);
                return;
        }
        line.drawTransform = cachedTransform;
        line.joins = joins;
    }

    protected override void LateUpdate()
    {
        if (line != null) line.Draw3D();
    }

    protected override void OnDestroy() => DrawnLine.Destroy(ref line);
}

/// <summary>Drifts a water surface by scrolling its texture on game time, and sets its transparency.</summary>
public class WaterMovement : ScriptBehaviour
{
    public const string NoProperty = "Object Material Has No Property : ";

    public float speed = 0.7f;
    public float alpha = 0.5f;
    public float waveScale = 3f;

    protected override void Start()
    {
        SetAlpha("_Color", alpha);
        SetAlpha("_TintColor", alpha);
    }

    protected override void Update()
    {
        var r = GetComponent<Renderer>();
        var m = r != null ? r.material : null;
        if (m == null) return;
        float p = Mathf.PingPong(Time.time * speed, 100f);
        m.mainTextureOffset = new Vector2(0.15f * p, 0.15f * p);
        m.mainTextureScale = new Vector2(waveScale, waveScale);
    }

    /// <summary>Sets the alpha of a colour property, keeping red, green and blue; a property the material lacks is a warning.</summary>
    public void SetAlpha(string name, float a)
    {
        var r = GetComponent<Renderer>();
        var m = r != null ? r.material : null;
        if (m == null || !m.HasProperty(name))
        {
            LogMgr.LogWarning((object)(NoProperty + name));
            return;
        }
        var c = m.GetColor(name);
        c.a = a;
        m.SetColor(name, c);
    }
}
