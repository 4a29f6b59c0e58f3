using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kiln;

/// <summary>What a clip curve drives on the object at its path.</summary>
internal enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    Active,
}

/// <summary>
/// Key curves over time for objects below the animated one (by hierarchy path, "" itself): local position,
/// Euler rotation (degrees), scale, and the active flag (on at 0.5 and above). A data asset.
/// </summary>
public sealed class AnimationClip : Object
{
    internal readonly struct Binding
    {
        internal Binding(string path, AnimatedProperty property, AnimationCurve curve)
        {
            this.path = path;
            this.property = property;
            this.curve = curve;
        }

        internal readonly string path;
        internal readonly AnimatedProperty property;
        internal readonly AnimationCurve curve;
    }

    internal readonly List<Binding> m_Bindings = new();

    public AnimationClip() { name = ""; }

    /// <summary>Seconds; set by the keys unless given.</summary>
    public float length { get; set; }

    public float frameRate { get; set; } = 30f;

    public WrapMode wrapMode { get; set; } = WrapMode.Once;

    /// <summary>Clips here always drive transforms directly.</summary>
    public bool legacy { get; set; } = true;

    public bool empty => m_Bindings.Count == 0;

    /// <summary>
    /// Adds or replaces the curve of one property: "localPosition.x|y|z", "localEulerAngles.x|y|z" (also
    /// "localEulerAnglesRaw.…"), "localScale.x|y|z" on a transform, or "m_IsActive" on a scene object; a null curve removes it.
    /// </summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        var prop = Property(propertyName) ?? throw new ArgumentException("clips cannot animate '" + propertyName + "' of " + type?.Name);
        m_Bindings.RemoveAll(b => b.path == (relativePath ?? "") && b.property == prop);
        if (curve == null) return;
        m_Bindings.Add(new Binding(relativePath ?? "", prop, curve));
        if (curve.length > 0) length = MathF.Max(length, curve[curve.length - 1].time);
    }

    public void ClearCurves()
    {
        m_Bindings.Clear();
        length = 0f;
    }

    internal static AnimatedProperty? Property(string name) => name switch
    {
        "localPosition.x" or "m_LocalPosition.x" => AnimatedProperty.PositionX,
        "localPosition.y" or "m_LocalPosition.y" => AnimatedProperty.PositionY,
        "localPosition.z" or "m_LocalPosition.z" => AnimatedProperty.PositionZ,
        "localEulerAngles.x" or "localEulerAnglesRaw.x" => AnimatedProperty.RotationX,
        "localEulerAngles.y" or "localEulerAnglesRaw.y" => AnimatedProperty.RotationY,
        "localEulerAngles.z" or "localEulerAnglesRaw.z" => AnimatedProperty.RotationZ,
        "localScale.x" or "m_LocalScale.x" => AnimatedProperty.ScaleX,
        "localScale.y" or "m_LocalScale.y" => AnimatedProperty.ScaleY,
        "localScale.z" or "m_LocalScale.z" => AnimatedProperty.ScaleZ,
        "m_IsActive" or "active" => AnimatedProperty.Active,
        _ => null,
    };

    /// <summary>Puts the object's parts where the clip has them at <paramref name="time"/> (seconds, wrapped by the clip's mode).</summary>
    public void SampleAnimation(SceneObject go, float time)
    {
        if (go == null) return;
        float t = AnimationState.WrapTime(time, length, wrapMode);
        foreach (var b in m_Bindings)
        {
            var target = b.path.Length == 0 ? go.transform : go.transform.Find(b.path);
            if (target == null) continue;
            Animation.Apply(target, b.property, b.curve.Evaluate(t));
        }
    }

    /// <summary>
    /// A clip as JSON: { "name", "length" (optional), "frameRate", "wrapMode": "Once|Loop|PingPong|ClampForever",
    /// "curves": [ { "path": "Arm/Hand", "property": "localEulerAngles.z", "keys": [ [t, v], [t, v, in, out], … ] } ] }.
    /// Keys of two numbers get straight-line tangents.
    /// </summary>
    public static AnimationClip FromJson(string json)
    {
        var o = ObjectJson.ParseObject(json, "clip");
        var clip = new AnimationClip { name = o["name"]?.GetValue<string>() ?? "" };
        if (o["frameRate"] is JsonValue fr) clip.frameRate = (float)fr.GetValue<double>();
        if (o["wrapMode"] is JsonValue wm)
        {
            string s = wm.GetValue<string>();
            if (!Enum.TryParse<WrapMode>(s, true, out var mode)) throw new FormatException("clip " + clip.name + ": unknown wrap mode '" + s + "'");
            clip.wrapMode = mode;
        }
        if (o["curves"] is JsonArray curves)
        {
            foreach (var cn in curves)
            {
                if (cn is not JsonObject c) throw new FormatException("clip " + clip.name + ": a curve must be an object");
                string path = c["path"]?.GetValue<string>() ?? "";
                string prop = c["property"]?.GetValue<string>() ?? throw new FormatException("clip " + clip.name + ": a curve without \"property\"");
                if (Property(prop) == null) throw new FormatException("clip " + clip.name + ": cannot animate '" + prop + "'");
                var keys = new List<Keyframe>();
                if (c["keys"] is JsonArray ka)
                {
                    foreach (var kn in ka)
                    {
                        if (kn is not JsonArray k || k.Count is not (2 or 4)) throw new FormatException("clip " + clip.name + ": a key is [time, value] or [time, value, in, out]");
                        float F(int i) => (float)k[i]!.GetValue<double>();
                        keys.Add(k.Count == 4 ? new Keyframe(F(0), F(1), F(2), F(3)) : new Keyframe(F(0), F(1)));
                    }
                }
                for (int i = 0; i < keys.Count; i++)
                {
                    if (c["keys"]![i] is JsonArray k && k.Count == 4) continue;
                    var key = keys[i];
                    if (i > 0) key.inTangent = Slope(keys[i - 1], keys[i]);
                    if (i + 1 < keys.Count) key.outTangent = Slope(keys[i], keys[i + 1]);
                    keys[i] = key;
                }
                clip.SetCurve(path, typeof(Transform), prop, new AnimationCurve(keys.ToArray()));
            }
        }
        if (o["length"] is JsonValue len) clip.length = (float)len.GetValue<double>();
        return clip;
    }

    private static float Slope(Keyframe a, Keyframe b) => b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;
}

public enum AnimationBlendMode
{
    Blend = 0,
    Additive = 1,
}

public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}

public enum AnimationCullingType
{
    AlwaysAnimate = 0,
    BasedOnRenderers = 1,
}

/// <summary>One clip of an <see cref="Animation"/> with its own playing state.</summary>
public sealed class AnimationState : TrackedReference
{
    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public string name { get; set; }

    public AnimationClip clip { get; }

    /// <summary>States of higher layers take their weight first.</summary>
    public int layer;

    public WrapMode wrapMode;

    /// <summary>Playing speed; negative plays backwards.</summary>
    public float speed = 1f;

    /// <summary>Seconds since the start (grows past the length for looping states).</summary>
    public float time;

    public bool enabled;

    public float weight;

    public AnimationBlendMode blendMode;

    public float length => clip.length;

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    internal float fadeTarget = 1f, fadeRate;
    internal bool stopWhenFaded;

    /// <summary>The clip time for a state time under a wrap mode.</summary>
    internal static float WrapTime(float t, float length, WrapMode mode)
    {
        if (length <= 0f) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
                return t - MathF.Floor(t / length) * length;
            case WrapMode.PingPong:
                float r = t - MathF.Floor(t / (2f * length)) * 2f * length;
                return r > length ? 2f * length - r : r;
            default:
                return Math.Clamp(t, 0f, length);
        }
    }

    internal float clipTime => WrapTime(time, length, wrapMode == WrapMode.Default ? WrapMode.Once : wrapMode);

    public override string ToString() => name;
}

