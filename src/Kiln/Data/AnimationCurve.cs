namespace Kiln;

/// <summary>One key of a curve: a value at a time, with the slopes on its left and right.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
        inTangent = 0f;
        outTangent = 0f;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>How a curve continues before its first and after its last key.</summary>
public enum WrapMode
{
    Default = 0,
    Once = 1,
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

/// <summary>
/// A curve through keys, cubic Hermite between neighbours with each key's tangents; an infinite tangent
/// holds the left key's value up to the next key (a step).
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [SerializeField] private Keyframe[] m_Keys;
    public WrapMode preWrapMode = WrapMode.ClampForever;
    public WrapMode postWrapMode = WrapMode.ClampForever;

    public AnimationCurve() { m_Keys = Array.Empty<Keyframe>(); }

    public AnimationCurve(params Keyframe[] keys)
    {
        m_Keys = (Keyframe[])(keys ?? Array.Empty<Keyframe>()).Clone();
        Sort();
    }

    /// <summary>A copy of the keys, in time order.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])m_Keys.Clone();
        set
        {
            m_Keys = (Keyframe[])(value ?? Array.Empty<Keyframe>()).Clone();
            Sort();
        }
    }

    public int length => m_Keys.Length;

    public Keyframe this[int index] => m_Keys[index];

    private void Sort() => Array.Sort(m_Keys, (a, b) => a.time.CompareTo(b.time));

    /// <summary>Adds a key and returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        for (int i = 0; i < m_Keys.Length; i++)
        {
            if (m_Keys[i].time == key.time) return -1;
        }
        var list = new List<Keyframe>(m_Keys) { key };
        m_Keys = list.ToArray();
        Sort();
        return Array.FindIndex(m_Keys, k => k.time == key.time);
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at index; returns its index after re-sorting, or -1 when the time is taken by another key.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        for (int i = 0; i < m_Keys.Length; i++)
        {
            if (i != index && m_Keys[i].time == key.time) return -1;
        }
        m_Keys[index] = key;
        Sort();
        return Array.FindIndex(m_Keys, k => k.time == key.time);
    }

    public void RemoveKey(int index)
    {
        var list = new List<Keyframe>(m_Keys);
        list.RemoveAt(index);
        m_Keys = list.ToArray();
    }

    public float Evaluate(float time)
    {
        var k = m_Keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;
        float start = k[0].time, end = k[^1].time, span = end - start;
        if (time < start) time = Wrap(time, start, span, preWrapMode);
        else if (time > end) time = Wrap(time, start, span, postWrapMode);
        if (time <= start) return k[0].value;
        if (time >= end) return k[^1].value;

        int i = 1;
        while (i < k.Length - 1 && k[i].time < time) i++;
        var a = k[i - 1];
        var b = k[i];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float m0 = a.outTangent * dt, m1 = b.inTangent * dt;
        return (2f * s3 - 3f * s2 + 1f) * a.value + (s3 - 2f * s2 + s) * m0 + (-2f * s3 + 3f * s2) * b.value + (s3 - s2) * m1;
    }

    private static float Wrap(float time, float start, float span, WrapMode mode)
    {
        if (span <= 0f) return start;
        switch (mode)
        {
            case WrapMode.Loop:
                return start + Repeat(time - start, span);
            case WrapMode.PingPong:
                float r = Repeat(time - start, span * 2f);
                return start + (r > span ? span * 2f - r : r);
            default:
                return time;
        }
    }

    private static float Repeat(float t, float length) => t - MathF.Floor(t / length) * length;

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
}
