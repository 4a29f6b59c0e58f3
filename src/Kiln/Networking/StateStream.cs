namespace Kiln;

/// <summary>
/// The state stream of a networked object: writing, it collects the values its owner serialises; reading, it
/// hands them back in the same order. No transport is attached here: whatever carries the values between peers
/// feeds a reading stream with what a writing one collected.
/// </summary>
public sealed class StateStream
{
    private readonly List<float> m_Values;
    private int m_Next;

    /// <summary>A stream that collects values.</summary>
    public StateStream()
    {
        m_Values = new List<float>();
        isWriting = true;
    }

    /// <summary>A stream that reads the given values in order.</summary>
    public StateStream(IEnumerable<float> values)
    {
        m_Values = new List<float>(values);
        isWriting = false;
    }

    public bool isWriting { get; }

    public bool isReading => !isWriting;

    /// <summary>The values written, or those still to read.</summary>
    public IReadOnlyList<float> values => m_Values;

    /// <summary>Writes the value, or reads the next one into it (a value past the end leaves it as it is).</summary>
    public void Serialize(ref float value)
    {
        if (isWriting) m_Values.Add(value);
        else if (m_Next < m_Values.Count) value = m_Values[m_Next++];
    }

    public void Serialize(ref Vector3 value)
    {
        float x = value.x, y = value.y, z = value.z;
        Serialize(ref x);
        Serialize(ref y);
        Serialize(ref z);
        value = new Vector3(x, y, z);
    }

    public void Serialize(ref Quaternion value)
    {
        float x = value.x, y = value.y, z = value.z, w = value.w;
        Serialize(ref x);
        Serialize(ref y);
        Serialize(ref z);
        Serialize(ref w);
        value = new Quaternion(x, y, z, w);
    }
}
