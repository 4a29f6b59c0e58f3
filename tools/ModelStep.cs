/*
 * Compiles each model description into JSON assets that refer to one another by name. Run takes
 * the claimed files, passes over the rigs and hands each model to Build, which returns the output
 * files for Run to add to the build. Build puts the rig's bones and clips ahead of the model's
 * own, then walks the bones once to settle path, rest matrix and index. That walk has to come
 * first, because Mesh, the clip loop and Template all read its results. Bad input ends in a
 * BuildException.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kiln;

namespace Tools;

/// <summary>
/// Builds the unit models: every "models/NAME.json" (not the rigs of "models/rigs/") becomes the template
/// "Heroes/NAME/NAME" with its skinned mesh "Heroes/NAME/NAME_skin" and one clip "Heroes/NAME/CLIP" per clip.
/// The template is a unit view over "Model" (the animation component, its bones, and one skinned renderer
/// "Skin" on the layer Hero whose parts follow their bones rigidly), "Body" with "Hud", and a fire point.
/// The same input always gives the same bytes.
/// <code>
/// { "rig": "humanoid",                      // models/rigs/humanoid.json: its bones and clips come first
///   "skin": "heroNorm",                     // the default skin: the library's material, and the renderer's at start
///   "body": [0, 1, 0], "hud": [0, 1.2, 0], // the body point under the view, the head point under the body point
///   "fire": { "bone": "Hand", "position": [0, 0.4, 0] },
///   "bones": [ { "name": "Hips", "parent": "", "position": [0, 0.9, 0] } ],
///   "parts": [ { "bone": "Hips", "shape": "box", "size": [0.5, 0.3, 0.3], "position": [0, 0, 0], "color": "#506070" } ],
///   "clips": [ { "name": "stand", "wrap": "Loop", "length": 1.6,
///                "curves": [ { "bone": "Spine", "property": "localEulerAngles.x", "keys": [[0, 0], [0.8, 4], [1.6, 0]] } ] } ] }
/// </code>
/// Shapes: "box" (size = edges) and "sphere" (size = diameters). A clip of the model replaces the rig's of that name.
/// </summary>
public sealed class ModelStep : IContentStep
{
    public const string Folder = "models/";
    public const string Rigs = "models/rigs/";
    public const string Output = "Heroes";
    public const int HeroLayer = 11;

    /// <summary>
    /// The prefix covers the rigs as well, so they are claimed here and then passed over in Run.
    /// </summary>
    public bool Claims(string relativePath) => relativePath.StartsWith(Folder, StringComparison.Ordinal);

    public void Run(ContentBuild build, IReadOnlyList<string> files)
    {
        foreach (var rel in files)
        {
            // Rigs are read on demand through readRig. This test must come before the next one,
            // which would reject their second slash.
            if (rel.StartsWith(Rigs, StringComparison.Ordinal)) continue;
            // The search for a slash starts behind "models/", so "models/a/b.json" is refused
            // while "models/knight.json" passes and gives the name "knight".
            if (!rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || rel.IndexOf('/', Folder.Length) >= 0)
                throw new BuildException(rel + ": the models folder holds model descriptions (NAME.json) and the rigs folder");
            string name = rel[Folder.Length..^".json".Length];
            foreach (var (file, bytes) in Build(name, rel, build.ReadSource(rel), rig => build.ReadSource(Rigs + rig + ".json")))
                build.AddSource(file, bytes);
        }
    }

    /// <summary>
    /// ReadBones fills in name, parent and position; path, model and index hold their real values
    /// only after the walk in Build.
    /// </summary>
    private sealed class Bone
    {
        internal string name = "", parent = "", path = "";
        internal Vector3 position;
        /// <summary>
        /// Takes a point from the bone's space to the model's at rest. Bones have no rotation or
        /// scale of their own, so it is a pure translation.
        /// </summary>
        internal Matrix4x4 model = Matrix4x4.identity;
        /// <summary>
        /// The bone's place in the list. The mesh's bone numbers, its bind poses and the renderer's
        /// bone references all rely on this one order.
        /// </summary>
        internal int index;
    }

    private static readonly JsonSerializerOptions s_Json = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The files one model description makes: (path under the content folder, bytes).</summary>
    public static List<(string file, byte[] bytes)> Build(string name, string rel, byte[] description, Func<string, byte[]> readRig)
    {
        var model = Parse(rel, description);
        var bones = new List<Bone>();
        var clips = new List<JsonObject>();
        if (model["rig"] is JsonValue rv && rv.TryGetValue(out string? rigName))
        {
            byte[] rigBytes;
            // A rig that can't be read becomes a build fault that names the model asking for it;
            // other exceptions pass through.
            try { rigBytes = readRig(rigName); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BuildException(rel + ": no rig \"" + rigName + "\" in " + Rigs); }
            var rig = Parse(Rigs + rigName + ".json", rigBytes);
            // Rig first: a parent must precede its children, so the model's bones can hang from
            // the rig's but not the other way round.
            ReadBones(Rigs + rigName, rig, bones);
            ReadClips(rig, clips);
        }
        ReadBones(rel, model, bones);
        ReadClips(model, clips);
        if (bones.Count == 0) throw new BuildException(rel + ": a model needs bones");
        var byName = new Dictionary<string, Bone>(StringComparer.Ordinal);
        foreach (var b in bones)
        {
            // Names are the keys for parents, parts, curves and the fire point, so a model can't
            // redefine a rig's bone as it can a clip.
            if (!byName.TryAdd(b.name, b)) throw new BuildException(rel + ": the bone \"" + b.name + "\" is named twice");
            // The parent's path and matrix must be final before the child uses them. With Hips at
            // height 0.9 and its child Spine at 0.2, Spine gets the path "Hips/Spine" and a matrix
            // that lifts by 1.1.
            if (b.parent.Length == 0) { b.path = b.name; b.model = Matrix4x4.TRS(b.position, Quaternion.identity, Vector3.one); }
            else if (byName.TryGetValue(b.parent, out var p)) { b.path = p.path + "/" + b.name; b.model = p.model * Matrix4x4.TRS(b.position, Quaternion.identity, Vector3.one); }
            else throw new BuildException(rel + ": the parent \"" + b.parent + "\" of \"" + b.name + "\" comes later or not at all");
            // Each pass adds exactly one name or throws, so the count less one is the bone's
            // position in the list.
            b.index = byName.Count - 1;
        }
        Bone Find(string? bone, string what) => bone != null && byName.TryGetValue(bone, out var b)
            ? b : throw new BuildException(rel + ": " + what + " names no bone (\"" + bone + "\")");

        var mesh = Mesh(rel, name, model, bones, Find);
        var fire = model["fire"] as JsonObject;
        // Without a "fire" object the point sits at the origin of the first bone; with one, its
        // bone must be named and known.
        var fireBone = fire != null ? Find(Str(fire, "bone"), "the fire point") : bones[0];
        var firePos = fire != null ? Vec(fire["position"], Vector3.zero) : Vector3.zero;
        string skin = Str(model, "skin") ?? "heroNorm";

        var clipNames = new List<string>();
        var outputs = new List<(string, byte[])>();
        string dir = Output + "/" + name + "/";
        foreach (var c in clips)
        {
            string clipName = Str(c, "name") ?? throw new BuildException(rel + ": a clip without a name");
            // Clips, mesh and template share one folder and are referred to without their
            // extensions, so such a clip would take the asset name of the template or the mesh.
            if (clipName == name || clipName == name + "_skin") throw new BuildException(rel + ": the clip \"" + clipName + "\" has the name of the model");
            var curves = new JsonArray();
            // Entries that are not objects are passed over. The keys are cloned because a JsonNode
            // can have only one parent, and these still belong to the description.
            if (c["curves"] is JsonArray ca)
                foreach (var cn in ca.OfType<JsonObject>())
                    curves.Add(new JsonObject
                    {
                        ["path"] = Find(Str(cn, "bone"), "a curve of " + clipName).path,
                        ["property"] = Str(cn, "property") ?? throw new BuildException(rel + ": a curve of " + clipName + " without a property"),
                        ["keys"] = cn["keys"]?.DeepClone() ?? new JsonArray(),
                    });
            var clip = new JsonObject { ["name"] = clipName, ["wrapMode"] = Str(c, "wrap") ?? "Once", ["curves"] = curves };
            if (c["length"] is JsonValue lv) clip["length"] = lv.GetValue<double>();
            // The parsed clip is thrown away: the call is there to make a clip that the reader
            // rejects fail the build now, not when it is loaded.
            try { AnimationClip.FromJson(clip.ToJsonString()); }
            catch (FormatException e) { throw new BuildException(rel + ": " + e.Message); }
            clipNames.Add(clipName);
            outputs.Add((dir + clipName + ".json", Encoding.UTF8.GetBytes(clip.ToJsonString(s_Json))));
        }
        outputs.Add((dir + name + "_skin.mesh.json", Encoding.UTF8.GetBytes(mesh.ToJsonString(s_Json))));
        outputs.Add((dir + name + ".template.json", Encoding.UTF8.GetBytes(Template(name, model, bones, clipNames, fireBone, firePos, skin).ToJsonString(s_Json))));
        return outputs;
    }

    private static JsonObject Template(string name, JsonObject model, List<Bone> bones, List<string> clips, Bone fireBone, Vector3 firePos, string skin)
    {
        string dir = Output + "/" + name + "/";
        var nodes = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        var modelChildren = new JsonArray();
        // One pass is enough, since Build has made sure that a parent's node is in the dictionary
        // before its children ask for it.
        foreach (var b in bones)
        {
            var node = new JsonObject { ["name"] = b.name, ["transform"] = new JsonObject { ["position"] = Arr(b.position) } };
            nodes[b.name] = node;
            if (b.parent.Length == 0) modelChildren.Add(node);
            else Children(nodes[b.parent]).Add(node);
        }
        // The name and the place of this node must agree with the m_Fire reference below, which
        // spells out the same path.
        Children(nodes[fireBone.name]).Add(new JsonObject { ["name"] = "Fire", ["transform"] = new JsonObject { ["position"] = Arr(firePos) } });
        var boneRefs = new JsonArray();
        // References start at the template's root, hence the "Model/" in front. Their order must
        // stay that of bone.index, or vertices would follow the wrong bones.
        foreach (var b in bones) boneRefs.Add(new JsonObject { ["ref"] = "Model/" + b.path });
        modelChildren.Add(new JsonObject
        {
            ["name"] = "Skin",
            ["layer"] = HeroLayer,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Kiln.SkinnedMeshRenderer",
                ["fields"] = new JsonObject
                {
                    ["sharedMesh"] = new JsonObject { ["asset"] = dir + name + "_skin" },
                    ["bones"] = boneRefs,
                    ["rootBone"] = new JsonObject { ["ref"] = "Model/" + bones[0].path },
                    ["m_Materials"] = new JsonArray(new JsonObject { ["asset"] = "MOBA/" + skin }),
                },
            }),
        });
        var clipRefs = new JsonArray();
        foreach (var c in clips) clipRefs.Add(new JsonObject { ["asset"] = dir + c });
        // Only a clip named "stand" is set as the default and played at start; a model without one
        // starts with no clip playing.
        var animation = new JsonObject { ["m_Clips"] = clipRefs, ["playAutomatically"] = clips.Contains("stand") };
        if (clips.Contains("stand")) animation["clip"] = new JsonObject { ["asset"] = dir + "stand" };
        return new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Battle.Champion",
                ["fields"] = new JsonObject
                {
                    ["m_Fire"] = new JsonObject { ["ref"] = "Model/" + fireBone.path + "/Fire" },
                    ["m_DefSkin"] = skin,
                },
            }),
            ["children"] = new JsonArray(
                new JsonObject
                {
                    ["name"] = "Model",
                    ["components"] = new JsonArray(new JsonObject { ["type"] = "Kiln.Animation", ["fields"] = animation }),
                    ["children"] = modelChildren,
                },
                new JsonObject
                {
                    ["name"] = "Body",
                    ["transform"] = new JsonObject { ["position"] = Arr(Vec(model["body"], new Vector3(0, 1, 0))) },
                    ["children"] = new JsonArray(new JsonObject
                    {
                        ["name"] = "Hud",
                        ["transform"] = new JsonObject { ["position"] = Arr(Vec(model["hud"], new Vector3(0, 1.2f, 0))) },
                    }),
                }),
        };
    }

    /// <summary>
    /// Creates the array on first use, so a node without children gets no "children" entry.
    /// </summary>
    private static JsonArray Children(JsonObject node)
    {
        if (node["children"] is not JsonArray a) node["children"] = a = new JsonArray();
        return a;
    }

    /// <summary>The parts as one mesh in the model's space, each vertex bound to its part's bone.</summary>
    private static JsonObject Mesh(string rel, string name, JsonObject model, List<Bone> bones, Func<string?, string, Bone> find)
    {
        var v = new JsonArray();
        var n = new JsonArray();
        var col = new JsonArray();
        var tris = new JsonArray();
        var boneOf = new JsonArray();
        // Vertices written by earlier parts. Each shape numbers its own from 0, so its triangles
        // are shifted by this: after one box of 24 vertices, index 0 of the next part becomes 24.
        int count = 0;
        if (model["parts"] is not JsonArray parts || parts.Count == 0) throw new BuildException(rel + ": a model needs parts");
        foreach (var pn in parts)
        {
            if (pn is not JsonObject part) throw new BuildException(rel + ": a part must be an object");
            var bone = find(Str(part, "bone"), "a part");
            var size = Vec(part["size"], Vector3.one);
            var at = Vec(part["position"], Vector3.zero);
            string shape = Str(part, "shape") ?? "box";
            // A part without a colour is white; a colour that is given but can't be parsed is a
            // fault.
            if (!ColorUtility.TryParseHtmlString(Str(part, "color") ?? "#FFFFFF", out var c)) throw new BuildException(rel + ": a part's colour is no HTML colour");
            var (pv, pnrm, pt) = shape switch
            {
                "box" => Box(size),
                "sphere" => Sphere(size),
                _ => throw new BuildException(rel + ": unknown shape \"" + shape + "\" (box, sphere)"),
            };
            for (int i = 0; i < pv.Count; i++)
            {
                // Part positions are relative to their bone. A box 0.3 high, centred on a bone at
                // height 0.9, has its top at 0.9 + 0.15 = 1.05.
                var p = bone.model.MultiplyPoint3x4(at + pv[i]);
                Add(v, p);
                // The normal needs no transform, because the bone matrices only translate.
                Add(n, pnrm[i]);
                col.Add(R(c.r)); col.Add(R(c.g)); col.Add(R(c.b)); col.Add(R(c.a));
                boneOf.Add(bone.index);
            }
            foreach (int t in pt) tris.Add(count + t);
            count += pv.Count;
        }
        var bind = new JsonArray();
        // The inverse rest matrix takes a model-space vertex back into its bone's space, so the
        // bone's current pose can then be applied to it. Sixteen numbers a bone, row by row, in
        // index order.
        foreach (var b in bones)
        {
            var inv = b.model.inverse;
            for (int r = 0; r < 4; r++)
                for (int k = 0; k < 4; k++) bind.Add(R(inv[r, k]));
        }
        return new JsonObject { ["name"] = name + "_skin", ["vertices"] = v, ["normals"] = n, ["colors"] = col, ["triangles"] = tris, ["bones"] = boneOf, ["bindposes"] = bind };
    }

    /// <summary>
    /// Makes 24 vertices, not 8: each face has four of its own so that its flat normal isn't shared
    /// with its neighbours.
    /// </summary>
    private static (List<Vector3> v, List<Vector3> n, List<int> t) Box(Vector3 size)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        var h = size * 0.5f;
        Vector3[] normals = { Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back };
        foreach (var f in normals)
        {
            // Two axes across the face, wound counter-clockwise seen from outside.
            var u = MathF.Abs(f.y) > 0.5f ? Vector3.right : Vector3.up;
            // The cross product needs an axis that is not parallel to the normal, which is why the
            // up and down faces take right instead of up. For the right face, u is up and w is
            // forward.
            var w = Vector3.Cross(f, u);
            int start = v.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                var p = f + u * a + w * b;
                // The components of p are all 1 or -1 here, so half the size puts the face in
                // place: an edge of 0.5 along x gives x = 0.25 or -0.25.
                v.Add(new Vector3(p.x * h.x, p.y * h.y, p.z * h.z));
                n.Add(f);
            }
            // Two triangles that share the diagonal from the first corner to the third.
            t.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        return (v, n, t);
    }

    /// <summary>
    /// A grid of 9 rows by 13 columns, 117 vertices. The last column repeats the directions of the
    /// first to close the seam, and each pole is a whole row of coinciding points.
    /// </summary>
    private static (List<Vector3> v, List<Vector3> n, List<int> t) Sphere(Vector3 size)
    {
        const int Rings = 8, Sectors = 12;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        var r = size * 0.5f;
        for (int i = 0; i <= Rings; i++)
        {
            float theta = MathF.PI * i / Rings;
            for (int j = 0; j <= Sectors; j++)
            {
                float phi = 2f * MathF.PI * j / Sectors;
                var d = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                v.Add(new Vector3(d.x * r.x, d.y * r.y, d.z * r.z));
                // On a stretched sphere the normal is the direction divided by the radii, not the
                // direction itself. With radii (1, 0.5, 0.5), (0.707, 0.707, 0) becomes about
                // (0.447, 0.894, 0). The lower bound avoids division by zero when a diameter is 0.
                n.Add(new Vector3(d.x / Math.Max(r.x, 1e-6f), d.y / Math.Max(r.y, 1e-6f), d.z / Math.Max(r.z, 1e-6f)).normalized);
            }
        }
        for (int i = 0; i < Rings; i++)
            for (int j = 0; j < Sectors; j++)
            {
                // a and b are the same column in neighbouring rows, 13 apart: i = 1, j = 2 gives
                // 15 and 28. The triangles wind the same way as those of Box; at each pole one of
                // the two collapses to no area.
                int a = i * (Sectors + 1) + j, b = a + Sectors + 1;
                t.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        return (v, n, t);
    }

    /// <summary>
    /// Appends in file order, which Build depends on. A missing array adds nothing, and a bone
    /// without a parent is a root.
    /// </summary>
    private static void ReadBones(string rel, JsonObject o, List<Bone> into)
    {
        if (o["bones"] is not JsonArray a) return;
        foreach (var bn in a)
        {
            if (bn is not JsonObject b) throw new BuildException(rel + ": a bone must be an object");
            into.Add(new Bone { name = Str(b, "name") ?? throw new BuildException(rel + ": a bone without a name"), parent = Str(b, "parent") ?? "", position = Vec(b["position"], Vector3.zero) });
        }
    }

    private static void ReadClips(JsonObject o, List<JsonObject> into)
    {
        if (o["clips"] is not JsonArray a) return;
        foreach (var c in a.OfType<JsonObject>())
        {
            // Removing before adding makes the last clip of a name win, also within one file, and
            // moves it to the end of the list.
            into.RemoveAll(x => Str(x, "name") == Str(c, "name"));
            into.Add(c);
        }
    }

    private static JsonObject Parse(string rel, byte[] bytes) => Descriptions.Object(rel, bytes, "model");

    /// <summary>
    /// A value of another type counts as missing, so "name": 5 gives null just like no name at all.
    /// </summary>
    private static string? Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>
    /// Anything but an array of three gives the fallback; three entries of which one is not a
    /// number are a fault.
    /// </summary>
    private static Vector3 Vec(JsonNode? n, Vector3 fallback)
    {
        if (n is not JsonArray a || a.Count != 3) return fallback;
        float F(int i) => a[i] is JsonValue jv && jv.TryGetValue(out double d) ? (float)d : throw new BuildException("a vector needs three numbers");
        return new Vector3(F(0), F(1), F(2));
    }

    /// <summary>
    /// Builds new nodes on each call, so the result can go under any parent. R also turns -0 into
    /// 0, so zero is written in one way.
    /// </summary>
    private static JsonArray Arr(Vector3 v) => new(R(v.x), R(v.y), R(v.z));

    private static void Add(JsonArray a, Vector3 v)
    {
        a.Add(R(v.x));
        a.Add(R(v.y));
        a.Add(R(v.z));
    }

    // Five decimals: small files and the same bytes on every machine.
    private static double R(float f) => Math.Round(f, 5, MidpointRounding.ToEven) is var d && d == 0 ? 0 : d;
}
