/*
 * Converts trees of scene objects to JSON and back. Reading runs through Builder: Shell creates
 * the objects and components recursively and queues their field data, then Fill sets the fields
 * through ReadValue, with RefContext turning paths into objects. Writer goes the other way, and
 * its PathOf must produce just the paths that RefContext.Resolve understands, in both the template
 * and the scene form. Both sides take the fields of a type from SerializedFields, so a document
 * holds only what that lists. References to assets go through the two static delegates, which have
 * to be installed before a document with assets is read or written.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kiln;

/// <summary>
/// Object trees as JSON. One object:
/// <code>
/// { "name": "Root", "active": true, "layer": 0, "tag": "Untagged",
///   "transform": { "position": [0,0,0], "rotation": [0,90,0] (Euler) or [x,y,z,w], "scale": [1,1,1] },
///   "rect": true (a rectangle transform, optional "anchorMin", "anchorMax", "pivot", "sizeDelta" in "transform"),
///   "components": [ { "type": "Full.TypeName", "enabled": true, "fields": { "m_Speed": 2.5 } } ],
///   "children": [ ... ] }
/// </code>
/// A field that holds an object of the same tree is { "ref": "Child/Grandchild" } (a path from the root, "" the
/// root itself; in a scene, beginning with the root's name), optionally with "component": "TypeName"; an asset
/// is { "asset": "logical/path" }, resolved by <see cref="assetResolver"/>. A scene is { "roots": [ objects ] }.
/// </summary>
public static partial class ObjectJson
{
    /// <summary>Turns a logical asset path and the wanted type into an asset (the asset layer installs it).</summary>
    public static Func<string, Type, Object?>? assetResolver { get; set; }

    /// <summary>The logical path of an asset, for writing; null when it has none.</summary>
    public static Func<Object, string?>? assetPathOf { get; set; }

    /// <summary>Reads a tree as a template: outside every scene, nothing created or started until instantiated.</summary>
    public static SceneObject LoadTemplate(string json)
    {
        var node = JsonNode.Parse(json, documentOptions: s_DocOptions) as JsonObject
            ?? throw new FormatException("an object tree must be a JSON object");
        // No scene is passed, so Build neither adds the tree to one nor awakes it. The one node
        // gives a one-element array.
        return Builder.Build(new[] { node }, null, true)[0];
    }

    /// <summary>Reads a tree straight into the active scene (or under <paramref name="parent"/>), created and enabled.</summary>
    public static SceneObject Instantiate(string json, Transform? parent = null)
    {
        var template = LoadTemplate(json);
        var go = (SceneObject)Object.Instantiate(template, parent, false);
        // The copy takes the template's name, whatever name cloning gave it.
        go.name = template.name;
        return go;
    }

    /// <summary>Writes the tree under <paramref name="root"/> (a template's form: paths from the root).</summary>
    public static string ToJson(SceneObject root, bool indented = true)
    {
        // The single root is left out of the paths: a reference to its child A is written as "A".
        var w = new Writer(new[] { root }, true);
        return w.WriteObject(root).ToJsonString(new JsonSerializerOptions { WriteIndented = indented });
    }

    /// <summary>Writes every root object of the scene as a scene document.</summary>
    public static string SceneToJson(Scene scene, bool indented = true)
    {
        var roots = scene.GetRootObjects();
        // One writer knows all the roots, so an object under one root can refer to an object under
        // another. Paths begin with the root's name to tell them apart.
        var w = new Writer(roots, false);
        var arr = new JsonArray();
        foreach (var r in roots) arr.Add(w.WriteObject(r));
        return new JsonObject { ["roots"] = arr }.ToJsonString(new JsonSerializerOptions { WriteIndented = indented });
    }

    /// <summary>
    /// Hand-edited files may hold comments and trailing commas; the parser's defaults would reject
    /// both.
    /// </summary>
    internal static readonly JsonDocumentOptions s_DocOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A content file that holds one JSON object; a fault is a <see cref="FormatException"/> naming <paramref name="what"/>.</summary>
    internal static JsonObject ParseObject(string json, string what)
    {
        try
        {
            // The text "null" parses to a null node and ends in this FormatException too. It
            // passes the catch below unchanged, since that takes only JsonException.
            return JsonNode.Parse(json, documentOptions: s_DocOptions) as JsonObject ?? throw new FormatException("a " + what + " must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException(what + ": " + e.Message);
        }
    }

    // ----- reading -----

    internal static class Builder
    {
        /// <summary>
        /// A component's field data, held back until all shells exist. If child A refers to its
        /// later sibling B, filling A while it is being built would find no B.
        /// </summary>
        private sealed class Pending
        {
            public Component component = null!;
            public JsonObject fields = null!;
        }

        /// <summary>Builds the trees, then fills the fields once every object exists, then (in a scene) creates the components.</summary>
        public static SceneObject[] Build(IReadOnlyList<JsonObject> roots, SceneData? scene, bool template)
        {
            var pending = new List<Pending>();
            var built = new SceneObject[roots.Count];
            // Marks a build in progress for the lifecycle code. The finally block lowers it even
            // when a malformed vector or the like throws, or later builds would never get back to
            // depth 0 and awake their objects.
            Lifecycle.s_BuildDepth++;
            try
            {
                for (int i = 0; i < roots.Count; i++) built[i] = Shell(roots[i], pending);
                var ctx = new RefContext(built, template);
                foreach (var p in pending) Fill(p.component, p.fields, ctx);
                if (scene is not null)
                {
                    foreach (var go in built)
                    {
                        Lifecycle.MoveToScene(go, scene);
                        scene.roots.Add(go);
                    }
                }
                // Shell links a child to its parent only after the child's own subtree is built,
                // so no object could know its ancestors' active state before now. It is worked out
                // from the roots down, ahead of the awakening below.
                foreach (var go in built) Cloner.RecomputeActive(go);
            }
            finally
            {
                Lifecycle.s_BuildDepth--;
            }
            // Awakening waits for depth 0, when fields, references and active states of all the
            // trees are in place. A Build that runs inside another one doesn't awake its objects
            // here.
            if (scene is not null && Lifecycle.s_BuildDepth == 0)
            {
                foreach (var go in built) Lifecycle.AwakeTree(go);
            }
            return built;
        }

        /// <summary>
        /// Creates one object with its components and, recursively, its children, and adds field
        /// data to the shared pending list. A simple property that is missing or of the wrong kind
        /// falls back to its default rather than failing the load.
        /// </summary>
        private static SceneObject Shell(JsonObject node, List<Pending> pending)
        {
            string name = node["name"] is JsonValue nv && nv.TryGetValue(out string? n) ? n : SceneObject.DefaultName;
            bool rect = node["rect"] is JsonValue rv && rv.TryGetValue(out bool rb) && rb;
            var go = new SceneObject(name, null, rect);
            if (node["layer"] is JsonValue lv && lv.TryGetValue(out int layer)) go.layer = layer;
            if (node["tag"] is JsonValue tv && tv.TryGetValue(out string? tag)) go.tag = tag;
            // Only a literal false makes the object inactive. With "active" missing, or given as
            // text such as "no", the left side is true and the object is active.
            bool active = !(node["active"] is JsonValue av && av.TryGetValue(out bool ab)) || ab;
            go.SetActiveSilently(active);
            if (node["transform"] is JsonObject tr) ReadTransform(go.m_Transform, tr);
            if (node["components"] is JsonArray comps)
            {
                foreach (var cn in comps)
                {
                    if (cn is not JsonObject co) continue;
                    string typeName = co["type"] is JsonValue tyv && tyv.TryGetValue(out string? tn) ? tn : "";
                    // A missing type is looked up as "" and, like an unknown one, costs only this
                    // component: the rest of the object still loads.
                    var type = ComponentTypes.Find(typeName);
                    if (type is null)
                    {
                        Debug.LogWarning("unknown component type '" + typeName + "' on '" + name + "': skipped");
                        continue;
                    }
                    Component? c;
                    if (typeof(Transform).IsAssignableFrom(type))
                    {
                        // The object got its transform on construction, so an entry for one
                        // supplies fields to that transform instead of attaching a second.
                        c = go.m_Transform;
                    }
                    else
                    {
                        // Private and protected parameterless constructors are accepted. An
                        // exception thrown by the constructor arrives wrapped, so the inner one is
                        // logged; a missing constructor has no inner exception and is logged
                        // itself.
                        try { c = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
                        catch (Exception e)
                        {
                            Debug.LogException(e.InnerException ?? e);
                            continue;
                        }
                        go.AttachComponent(c);
                    }
                    // Sets the field directly, so no enable or disable code runs while the tree is
                    // half built.
                    if (c is Behaviour b && co["enabled"] is JsonValue ev && ev.TryGetValue(out bool en)) b.m_Enabled = en;
                    if (co["fields"] is JsonObject fo) pending.Add(new Pending { component = c, fields = fo });
                }
            }
            if (node["children"] is JsonArray children)
            {
                foreach (var ch in children)
                {
                    if (ch is not JsonObject cobj) continue;
                    // Parent and child list are linked by hand and must agree: WriteObject walks
                    // down through m_Children, PathOf climbs through m_Parent. Children keep the
                    // order of the document.
                    var child = Shell(cobj, pending);
                    child.m_Transform.m_Parent = go.m_Transform;
                    child.m_Transform.Moved();
                    go.m_Transform.m_Children.Add(child.m_Transform);
                }
            }
            return go;
        }

        /// <summary>
        /// Missing parts become position zero, no rotation and scale one. A part of the wrong form
        /// throws here and ends the whole load, unlike a bad component field, which Fill only logs.
        /// </summary>
        private static void ReadTransform(Transform t, JsonObject tr)
        {
            Vector3 p = tr["position"] is JsonNode pn ? ReadVector3(pn) : Vector3.zero;
            Quaternion r = Quaternion.identity;
            if (tr["rotation"] is JsonArray ra)
            {
                // Four numbers are a quaternion, any other count Euler angles with missing ones
                // read as 0: [0, 90] turns by 90 about y.
                r = ra.Count == 4 ? new Quaternion(F(ra[0]), F(ra[1]), F(ra[2]), F(ra[3])) : Quaternion.Euler(ReadVector3(ra));
            }
            else if (tr["rotation"] is JsonObject ro)
            {
                r = ro.ContainsKey("w") ? new Quaternion(F(ro["x"]), F(ro["y"]), F(ro["z"]), F(ro["w"])) : Quaternion.Euler(ReadVector3(ro));
            }
            Vector3 s = tr["scale"] is JsonNode sn ? ReadVector3(sn) : Vector3.one;
            // Normalizing lets a file give a quaternion of another length: [0, 2, 0, 2] has length
            // 2.83 and becomes about [0, 0.707, 0, 0.707].
            t.SetLocalsRaw(p, Quaternion.Normalize(r), s);
            if (t is RectTransform rt)
            {
                // Rectangle values that are absent keep what the new transform has. Two-element
                // arrays suffice, as ReadVector3 reads the missing z as 0 and the conversion drops
                // it.
                if (tr["anchorMin"] is JsonNode a0) rt.anchorMin = ReadVector3(a0);
                if (tr["anchorMax"] is JsonNode a1) rt.anchorMax = ReadVector3(a1);
                if (tr["pivot"] is JsonNode pv) rt.pivot = ReadVector3(pv);
                if (tr["sizeDelta"] is JsonNode sd) rt.sizeDelta = ReadVector3(sd);
            }
        }

        /// <summary>
        /// Sets the saved fields of one component. Keys must equal the field's name exactly,
        /// including case, and fields not mentioned keep the values from construction.
        /// </summary>
        private static void Fill(Component c, JsonObject fields, RefContext ctx)
        {
            var known = SerializedFields.Of(c.GetType());
            foreach (var kv in fields)
            {
                FieldInfo? f = null;
                for (int i = 0; i < known.Length; i++)
                {
                    if (known[i].Name == kv.Key) { f = known[i]; break; }
                }
                if (f is null)
                {
                    Debug.LogWarning("'" + c.GetType().FullName + "' on '" + c.name + "' has no saved field '" + kv.Key + "'");
                    continue;
                }
                try
                {
                    f.SetValue(c, ReadValue(kv.Value, f.FieldType, ctx, 0));
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidCastException or OverflowException or ArgumentException)
                {
                    // One unreadable value costs only its own field. The filter names what
                    // ReadValue and SetValue throw for unsuitable data, such as OverflowException
                    // for 300 in a byte field; other exceptions end the build.
                    Debug.LogWarning("field '" + kv.Key + "' of '" + c.GetType().FullName + "' on '" + c.name + "': " + e.Message);
                }
            }
        }
    }

    /// <summary>
    /// Finds the objects that "ref" paths mean. It is made after the shells, because it searches
    /// the finished trees.
    /// </summary>
    private sealed class RefContext
    {
        private readonly SceneObject[] m_Roots;
        private readonly bool m_Template;

        public RefContext(SceneObject[] roots, bool template)
        {
            m_Roots = roots;
            m_Template = template;
        }

        public SceneObject? Resolve(string path)
        {
            if (m_Template)
            {
                // A template has one root, which paths leave out: "" is the root itself and "A/B"
                // is searched from it.
                var root = m_Roots[0];
                if (path.Length == 0) return root;
                var found = root.m_Transform.Find(path);
                return found != null ? found.m_SceneObject : null;
            }
            // In a scene the first segment picks the root: "Root/A/B" splits at index 4 into
            // "Root" and "A/B".
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path.Substring(0, slash);
            foreach (var r in m_Roots)
            {
                if (r.name != first) continue;
                if (slash < 0) return r;
                var t = r.m_Transform.Find(path.Substring(slash + 1));
                // Several roots may share a name, so a root without the rest of the path doesn't
                // end the search; the next one of that name is tried.
                if (t is not null) return t.m_SceneObject;
            }
            return null;
        }
    }

    /// <summary>
    /// Reads one number. Missing, null, array and object nodes give 0. Text is parsed too, because
    /// Number writes NaN and the infinities as text, and the invariant culture keeps "2.5" the same
    /// on all machines.
    /// </summary>
    private static float F(JsonNode? n)
    {
        if (n is not JsonValue v) return 0f;
        if (v.TryGetValue(out string? text)) return float.Parse(text, CultureInfo.InvariantCulture);
        return (float)v.GetValue<double>();
    }

    /// <summary>
    /// Short arrays are filled up with 0 and extra entries ignored, so [1, 2] gives (1, 2, 0).
    /// Vector2 fields and rectangle values rely on this.
    /// </summary>
    private static Vector3 ReadVector3(JsonNode n)
    {
        if (n is JsonArray a) return new Vector3(a.Count > 0 ? F(a[0]) : 0f, a.Count > 1 ? F(a[1]) : 0f, a.Count > 2 ? F(a[2]) : 0f);
        if (n is JsonObject o) return new Vector3(F(o["x"]), F(o["y"]), F(o["z"]));
        throw new FormatException("a vector must be an array or an object");
    }

    private static Vector4 ReadVector4(JsonNode n)
    {
        if (n is JsonArray a) return new Vector4(a.Count > 0 ? F(a[0]) : 0f, a.Count > 1 ? F(a[1]) : 0f, a.Count > 2 ? F(a[2]) : 0f, a.Count > 3 ? F(a[3]) : 0f);
        if (n is JsonObject o) return new Vector4(F(o["x"]), F(o["y"]), F(o["z"]), F(o["w"]));
        throw new FormatException("a vector must be an array or an object");
    }

    /// <summary>
    /// Turns a node into a value of type t, calling itself for elements and nested fields.
    /// Unsuitable data throws, and the caller that owns the top-level field logs it. The order of
    /// the tests matters: special types come before the general object branch at the end.
    /// </summary>
    private static object? ReadValue(JsonNode? n, Type t, RefContext ctx, int depth)
    {
        // An explicit null isn't the same as a missing key: it overwrites the field with null, or
        // with the zeroed value of a value type.
        if (n is null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (depth > 10) throw new FormatException("values nest too deep");
        if (t == typeof(string)) return n.GetValue<string>();
        if (t == typeof(bool)) return n.GetValue<bool>();
        if (t.IsEnum)
        {
            var v = (JsonValue)n;
            // Names are matched without regard to case, and the comma-separated form that ToString
            // gives for combined flags parses as well. A number is taken as the underlying value.
            if (v.TryGetValue(out string? s)) return Enum.Parse(t, s, true);
            return Enum.ToObject(t, v.GetValue<long>());
        }
        if (t.IsPrimitive || t == typeof(decimal))
        {
            double d = n is JsonValue sv && sv.TryGetValue(out string? text) ? double.Parse(text, CultureInfo.InvariantCulture) : n.GetValue<double>();
            if (t == typeof(float)) return (float)d;
            // ChangeType rounds to the nearest integer, halves to the even one, instead of cutting
            // off: 2.7 becomes 3 and 2.5 becomes 2. A value outside the target's range throws.
            return Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
        }
        if (t == typeof(Vector2)) return (Vector2)ReadVector3(n);
        if (t == typeof(Vector3)) return ReadVector3(n);
        if (t == typeof(Vector4)) return ReadVector4(n);
        if (t == typeof(Quaternion))
        {
            // Three numbers are Euler angles, as in a transform; other forms are read as x, y, z,
            // w.
            if (n is JsonArray qa && qa.Count == 3) return Quaternion.Euler(ReadVector3(qa));
            var q = ReadVector4(n);
            return new Quaternion(q.x, q.y, q.z, q.w);
        }
        if (t == typeof(Color) || t == typeof(Color32))
        {
            Color c;
            if (n is JsonValue cv && cv.TryGetValue(out string? html))
            {
                if (!ColorUtility.TryParseHtmlString(html, out c)) throw new FormatException("not a colour: " + html);
            }
            else if (n is JsonObject co)
            {
                c = new Color(F(co["r"]), F(co["g"]), F(co["b"]), co.ContainsKey("a") ? F(co["a"]) : 1f);
            }
            else
            {
                // Fewer than three entries throw, and the field is skipped with a warning. A
                // missing alpha means opaque.
                var a = (JsonArray)n;
                c = new Color(F(a[0]), F(a[1]), F(a[2]), a.Count > 3 ? F(a[3]) : 1f);
                // An array for a Color32 holds bytes, as WriteValue writes them: [255, 128, 0]
                // gives those three and alpha 255. It must return before the conversion below,
                // which expects the components of a Color.
                if (t == typeof(Color32)) return new Color32((byte)F(a[0]), (byte)F(a[1]), (byte)F(a[2]), a.Count > 3 ? (byte)F(a[3]) : (byte)255);
            }
            return t == typeof(Color32) ? (Color32)c : c;
        }
        if (t == typeof(Rect))
        {
            var v = ReadVector4(n is JsonObject ro ? new JsonArray(F(ro["x"]), F(ro["y"]), F(ro["width"]), F(ro["height"])) : n);
            return new Rect(v.x, v.y, v.z, v.w);
        }
        if (t == typeof(Bounds))
        {
            var o = (JsonObject)n;
            return new Bounds(o["center"] is JsonNode c0 ? ReadVector3(c0) : Vector3.zero, o["size"] is JsonNode s0 ? ReadVector3(s0) : Vector3.zero);
        }
        // This has to come before the object branch, which would otherwise try to construct an
        // engine object and read "ref" as one of its fields.
        if (typeof(Object).IsAssignableFrom(t)) return ReadReference(n, t, ctx);
        if (t.IsArray)
        {
            var a = (JsonArray)n;
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, a.Count);
            for (int i = 0; i < a.Count; i++) arr.SetValue(ReadValue(a[i], et, ctx, depth + 1), i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var a = (JsonArray)n;
            var et = t.GetGenericArguments()[0];
            // The non-generic interface lets elements be added without knowing their type at
            // compile time.
            var list = (IList)Activator.CreateInstance(t, a.Count)!;
            foreach (var e in a) list.Add(ReadValue(e, et, ctx, depth + 1));
            return list;
        }
        if (n is JsonObject obj)
        {
            // Plain classes and structs. The variable must stay of type object: SetValue then
            // changes the boxed struct itself, where a typed copy would lose the values. Keys that
            // match no field are passed over silently, and fields not mentioned keep the values
            // from construction.
            object result = Activator.CreateInstance(t, nonPublic: true)!;
            var fields = SerializedFields.Of(t);
            foreach (var kv in obj)
            {
                foreach (var f in fields)
                {
                    if (f.Name == kv.Key) { f.SetValue(result, ReadValue(kv.Value, f.FieldType, ctx, depth + 1)); break; }
                }
            }
            return result;
        }
        throw new FormatException("cannot read a " + t.Name + " from " + n.ToJsonString());
    }

    /// <summary>
    /// Resolves a reference for a field of type t; "ref" is tried before "asset". A target that
    /// can't be found gives null and a warning, so a broken link doesn't stop the load.
    /// </summary>
    private static object? ReadReference(JsonNode n, Type t, RefContext ctx)
    {
        if (n is not JsonObject o) throw new FormatException("a reference must be { \"ref\": path } or { \"asset\": path }");
        if (o["ref"] is JsonValue rv && rv.TryGetValue(out string? path))
        {
            var go = ctx.Resolve(path);
            if (go is null)
            {
                Debug.LogWarning("reference to '" + path + "' finds no object");
                return null;
            }
            // A field of type Object can hold an object or a component, so the "component" key
            // decides which is meant.
            if (t == typeof(SceneObject) || t == typeof(Object)) return o["component"] is JsonValue cv0 && cv0.TryGetValue(out string? cn0) ? FindComponent(go, cn0, t) : go;
            if (typeof(Component).IsAssignableFrom(t))
            {
                if (o["component"] is JsonValue cv && cv.TryGetValue(out string? cn)) return FindComponent(go, cn, t);
                // Without a type name, the field's own type picks the component.
                return go.GetComponent(t);
            }
            return null;
        }
        if (o["asset"] is JsonValue av && av.TryGetValue(out string? asset))
        {
            var resolver = assetResolver;
            Object? a = resolver?.Invoke(asset, t);
            if (a is null) Debug.LogWarning("asset '" + asset + "' not found for a field of type " + t.Name);
            // An asset of another type becomes null here, since setting it on the field would
            // throw.
            return a is not null && t.IsInstanceOfType(a) ? a : null;
        }
        return null;
    }

    /// <summary>
    /// Compares the exact type name that WriteReference writes, so naming a base class doesn't find
    /// a derived component. The first match in component order wins, and it must also fit the
    /// field.
    /// </summary>
    private static Component? FindComponent(SceneObject go, string typeName, Type wanted)
    {
        var cs = go.m_Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (ComponentTypes.NameOf(cs[i].GetType()) == typeName && wanted.IsInstanceOfType(cs[i])) return cs[i];
        }
        return null;
    }

    // ----- writing -----

    private sealed class Writer
    {
        private readonly SceneObject[] m_Roots;
        private readonly bool m_Template;

        public Writer(SceneObject[] roots, bool template)
        {
            m_Roots = roots;
            m_Template = template;
        }

        /// <summary>
        /// Writes one object and, recursively, its children, in the form Shell reads. It stores the
        /// object's own active flag, not the one that depends on its parents, because Build works
        /// that out again.
        /// </summary>
        public JsonObject WriteObject(SceneObject go)
        {
            var o = new JsonObject
            {
                ["name"] = go.name,
                ["active"] = go.activeSelf,
                ["layer"] = go.layer,
                ["tag"] = go.tag,
            };
            var t = go.m_Transform;
            if (t is RectTransform) o["rect"] = true;
            var q = t.localRotation;
            // Rotation is written as four numbers, so reading takes the quaternion branch and no
            // conversion to Euler angles and back can alter it.
            var tr = new JsonObject
            {
                ["position"] = Vec(t.localPosition),
                ["rotation"] = new JsonArray(Number(q.x), Number(q.y), Number(q.z), Number(q.w)),
                ["scale"] = Vec(t.localScale),
            };
            if (t is RectTransform rt)
            {
                tr["anchorMin"] = new JsonArray(Number(rt.anchorMin.x), Number(rt.anchorMin.y));
                tr["anchorMax"] = new JsonArray(Number(rt.anchorMax.x), Number(rt.anchorMax.y));
                tr["pivot"] = new JsonArray(Number(rt.pivot.x), Number(rt.pivot.y));
                tr["sizeDelta"] = new JsonArray(Number(rt.sizeDelta.x), Number(rt.sizeDelta.y));
            }
            o["transform"] = tr;
            var comps = new JsonArray();
            foreach (var c in go.m_Components)
            {
                // The transform's data is already under "transform". Components marked destroyed
                // can still be in the list and must not come back on loading.
                if (c is Transform || c.m_Destroyed) continue;
                var co = new JsonObject { ["type"] = ComponentTypes.NameOf(c.GetType()) };
                if (c is Behaviour b) co["enabled"] = b.m_Enabled;
                var fields = new JsonObject();
                foreach (var f in SerializedFields.Of(c.GetType())) fields[f.Name] = WriteValue(f.GetValue(c), 0);
                co["fields"] = fields;
                comps.Add(co);
            }
            o["components"] = comps;
            var children = new JsonArray();
            foreach (var ch in t.m_Children)
            {
                if (!ch.m_Destroyed) children.Add(WriteObject(ch.m_SceneObject));
            }
            o["children"] = children;
            return o;
        }

        private static JsonArray Vec(Vector3 v) => new(Number(v.x), Number(v.y), Number(v.z));

        /// <summary>JSON has no infinities or NaN: those are written as text and read back from it.</summary>
        private static JsonNode Number(double d)
            => double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture));

        /// <summary>
        /// Widening to double would show the float's rounding: 0.1f would be written as
        /// 0.10000000149011612 instead of 0.1.
        /// </summary>
        private static JsonNode Number(float f)
            => float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));

        /// <summary>
        /// Writes a value by its runtime type. Engine objects are caught in the switch and become
        /// references; falling through to the field loop would copy their contents into the
        /// document.
        /// </summary>
        private JsonNode? WriteValue(object? v, int depth)
        {
            switch (v)
            {
                case null: return null;
                case string s: return JsonValue.Create(s);
                case bool b: return JsonValue.Create(b);
                case Enum e: return JsonValue.Create(e.ToString());
                case float f: return Number(f);
                case double d: return Number(d);
                case Vector2 v2: return new JsonArray(Number(v2.x), Number(v2.y));
                case Vector3 v3: return Vec(v3);
                case Vector4 v4: return new JsonArray(Number(v4.x), Number(v4.y), Number(v4.z), Number(v4.w));
                case Quaternion q: return new JsonArray(Number(q.x), Number(q.y), Number(q.z), Number(q.w));
                case Color c: return new JsonArray(Number(c.r), Number(c.g), Number(c.b), Number(c.a));
                case Color32 c32: return new JsonArray((int)c32.r, (int)c32.g, (int)c32.b, (int)c32.a);
                case Rect r: return new JsonArray(Number(r.x), Number(r.y), Number(r.width), Number(r.height));
                case Bounds bo: return new JsonObject { ["center"] = Vec(bo.center), ["size"] = Vec(bo.size) };
                case Object o: return WriteReference(o);
            }
            var t = v.GetType();
            if (t.IsPrimitive || t == typeof(decimal)) return Number(Convert.ToDouble(v, CultureInfo.InvariantCulture));
            // Ends cycles among plain objects: one that holds itself is written at depths 0 to 10,
            // then as null. Simple values were handled above and aren't cut off.
            if (depth > 10) return null;
            if (v is IList list)
            {
                var a = new JsonArray();
                foreach (var e in list) a.Add(WriteValue(e, depth + 1));
                return a;
            }
            var obj = new JsonObject();
            foreach (var f in SerializedFields.Of(t)) obj[f.Name] = WriteValue(f.GetValue(v), depth + 1);
            return obj;
        }

        /// <summary>
        /// Prefers a path inside the written tree, then an asset path. A component outside the tree
        /// can therefore still be written if the asset layer knows it.
        /// </summary>
        private JsonNode? WriteReference(Object o)
        {
            if (!o) return null;
            SceneObject? go = o is Component oc ? oc.m_SceneObject : o as SceneObject;
            if (go != null)
            {
                string? path = PathOf(go);
                if (path is not null)
                {
                    var r = new JsonObject { ["ref"] = path };
                    // Names the exact component type, because the object may hold several that fit
                    // a field of a base type.
                    if (o is Component c) r["component"] = ComponentTypes.NameOf(c.GetType());
                    return r;
                }
            }
            string? asset = assetPathOf?.Invoke(o);
            if (asset is not null) return new JsonObject { ["asset"] = asset };
            Debug.LogWarning("reference to '" + o.name + "' outside the tree and without an asset path is written as null");
            return null;
        }

        /// <summary>
        /// Climbs from the object to a written root, collecting names, then reverses them. For B
        /// under A under Root the list is B, A: a template gives "A/B", a scene adds the root for
        /// "Root/A/B", and a template's root itself gives "". Null means the climb ended without
        /// meeting a root, so the object lies outside the tree.
        /// </summary>
        private string? PathOf(SceneObject go)
        {
            var names = new List<string>();
            for (Transform? t = go.m_Transform; t is not null; t = t.m_Parent)
            {
                int ri = Array.IndexOf(m_Roots, t.m_SceneObject);
                if (ri >= 0)
                {
                    if (!m_Template) names.Add(t.m_SceneObject.name);
                    names.Reverse();
                    return string.Join("/", names);
                }
                names.Add(t.m_SceneObject.name);
            }
            return null;
        }
    }
}
