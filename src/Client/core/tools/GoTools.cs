using System.Diagnostics.CodeAnalysis;
using Kiln;
using Tovrik;

/// <summary>Scene-object helpers: parenting, find-or-create, get-or-add, recursive search, the camera of a layer.</summary>
public static class GoTools
{
    /// <summary>
    /// Loads a template by asset path for <see cref="AddChild(SceneObject?, string)"/>: the asset facade above,
    /// wired by the set-up; unset, the built-in resources.
    /// </summary>
    public static Func<string, Kiln.Object?>? loadTemplate;

    /// <summary>A template by asset path, through <see cref="loadTemplate"/>.</summary>
    public static Kiln.Object? LoadTemplate(string path) => (loadTemplate ?? LoadBuiltInTemplate)(path);

    public static Kiln.Object? LoadBuiltInTemplate(string path)
    {
        var found = Resources.Load(path);
        if (found == null) LogMgr.W("AddChild: no template at \"{0}\"", path);
        return found;
    }

    /// <summary>
    /// Whether a reference held as an interface or as <c>object</c> is there: such a reference compares by
    /// identity, so a destroyed engine object behind it would still look present. False for null and for a
    /// destroyed engine object.
    /// </summary>
    public static bool Exists([NotNullWhen(true)] object? o) => o is Kiln.Object e ? e : o != null;

    public static void SetParent(this SceneObject self, SceneObject? parent, bool worldPositionStays = true)
    {
        var t = self.transform;
        if (parent != null)
        {
            self.layer = parent!.layer;
            t.SetParent(parent.transform, worldPositionStays);
        }
        if (!worldPositionStays || parent == null) ResetLocal(t);
    }

    internal static void ResetLocal(Transform t)
    {
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        if (t is RectTransform rt) rt.anchoredPosition3D = Vector3.zero;
        else t.localPosition = Vector3.zero;
    }

    /// <summary>A copy of the template (or an empty "SceneObject"), active, placed at parent's origin.</summary>
    public static SceneObject AddChild(this SceneObject? parent, SceneObject? templateObject = null)
    {
        bool hasTemplate = templateObject != null;
        var go = hasTemplate ? Kiln.Object.Instantiate(templateObject!) : new SceneObject();
        go.SetActive(true);
        SetParent(go, parent, false);
        go.name = hasTemplate ? templateObject!.name : SceneObject.DefaultName;
        return go;
    }

    /// <summary>As <see cref="AddChild(SceneObject?, SceneObject?)"/> with the template loaded from an asset path.</summary>
    public static SceneObject AddChild(this SceneObject? parent, string path)
    {
        return AddChild(parent, LoadTemplate(path) as SceneObject);
    }

    public static T NewChild<T>(this SceneObject? parent, string? name = null) where T : Component
    {
        var go = new SceneObject();
        if (!string.IsNullOrEmpty(name)) go.name = name!;
        SetParent(go, parent, true);
        return go.AddComponent<T>();
    }

    public static T NeedComponent<T>(this SceneObject self) where T : Component
    {
        var c = self.GetComponent<T>();
        return c != null ? c! : self.AddComponent<T>();
    }

    public static Component? NeedComponent(this SceneObject self, Type type)
    {
        var c = self.GetComponent(type);
        return c != null ? c : self.AddComponent(type);
    }

    /// <summary>
    /// The object at path below parent; else parent's direct child named after the path's last segment; else a
    /// new direct child of that name (intermediate segments are never made).
    /// </summary>
    public static SceneObject NeedChild(this SceneObject parent, string path)
    {
        var pt = parent.transform;
        var found = pt.Find(path);
        if (found != null) return found!.sceneObject;
        string last = path;
        int slash = path.LastIndexOf('/');
        if (slash >= 0)
        {
            last = path.Substring(slash + 1);
            found = pt.Find(last);
            if (found != null) return found!.sceneObject;
        }
        var go = new SceneObject(last) { layer = parent.layer };
        var t = go.transform;
        t.SetParent(pt, false);
        t.localPosition = Vector3.zero;
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        return go;
    }

    public static void GetComponentsInChildren(this Component com, Type type, List<Component> results, bool includeInactive = false)
        => GetComponentsInChildren(com.sceneObject, type, results, includeInactive);

    /// <summary>Appends the components of type on go (active or not) and on its descendants (inactive ones only when asked).</summary>
    public static void GetComponentsInChildren(this SceneObject go, Type type, List<Component> results, bool includeInactive = false)
    {
        var list = ListPool<Component>.Get();
        var own = go.GetComponents(type);
        for (int i = 0; i < own.Length; i++) list.Add(own[i]);
        results.AddRange(list);
        ListPool<Component>.Release(list);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).sceneObject;
            if (includeInactive || child.activeInHierarchy) GetComponentsInChildren(child, type, results, includeInactive);
        }
    }

    public static void SetLayerRecursively(this SceneObject go, int layer)
    {
        go.layer = layer;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetLayerRecursively(t.GetChild(i).sceneObject, layer);
    }

    /// <summary>The main camera when it draws the object's layer, else the first camera in the platform's order that does.</summary>
    public static Camera? FindCameraForLayer(this SceneObject self)
    {
        var cam = Camera.main;
        if (cam == null)
        {
            var tagged = SceneObject.FindWithTag("MainCamera");
            cam = tagged != null ? tagged!.GetComponent<Camera>() : null;
        }
        int mask = 1 << self.layer;
        if (Draws(cam, mask)) return cam;
        foreach (var c in Camera.allCameras)
        {
            if (Draws(c, mask)) return c;
        }
        return null;
    }

    private static bool Draws(Camera? cam, int mask)
        => cam != null && cam!.sceneObject.activeInHierarchy && cam.enabled && (cam.cullingMask & mask) != 0;

    /// <summary>A top-level copy of the template kept across scene changes.</summary>
    public static SceneObject AddForever(SceneObject? templateObject)
    {
        var go = AddChild((SceneObject?)null, templateObject);
        Kiln.Object.DontDestroyOnLoad(go);
        return go;
    }

    /// <summary>
    /// A global search by path; failing that, the first segment as a root found globally (keeping a leading
    /// "/") and the rest as a relative path below it, which also reaches inactive objects.
    /// </summary>
    public static SceneObject? Seek(string path)
    {
        var go = SceneObject.Find(path);
        if (go != null) return go;
        string prefix = "";
        if (path.StartsWith('/'))
        {
            path = path.Substring(1);
            prefix = "/";
        }
        int slash = path.IndexOf('/');
        if (slash <= 0) return null;
        var root = SceneObject.Find(prefix + path.Substring(0, slash));
        if (root == null) return null;
        var t = root!.transform.Find(path.Substring(slash + 1));
        return t != null ? t!.sceneObject : null;
    }
}
