namespace Battle;

/// <summary>
/// The battle's seeded random source: every random decision of one battle's
/// logic draws from it, so peers that start from the same serial number and
/// draw in the same order get the same values.
/// </summary>
public sealed class GVar
{
    /// <summary>The seed: the battle's serial number. Read at the first draw after construction or reset.</summary>
    public int sn;

    SubtractiveGenerator? m_Rand;

    /// <summary>Number of draws since the last reset.</summary>
    public int sequence { get; set; }

    /// <summary>The value of the last draw.</summary>
    public int current { get; set; }

    /// <summary>Told of every draw with its bound and value (the draw trace); null tells nobody.</summary>
    public Action<int, int>? drawn;

    /// <summary>A draw in [0, max); max 0 gives 0. Every call advances the generator by one step.</summary>
    public int NextInt(int max)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(max);
        m_Rand ??= new SubtractiveGenerator(sn);
        sequence++;
        current = m_Rand.Next(max);
        drawn?.Invoke(max, current);
        return current;
    }

    /// <summary>A random first-attack delay in frames, below S2F(firstAttack).</summary>
    public int NextAtk() => NextInt(CVar.S2F(CVar.firstAttack));

    /// <summary>Drops the generator so the next draw reseeds from <see cref="sn"/>; <see cref="current"/> keeps its value.</summary>
    public void Reset()
    {
        m_Rand = null;
        sequence = 0;
    }
}

/// <summary>
/// Knuth's subtractive generator with the battle's parameters. Its arithmetic is
/// fixed to the bit: every peer must produce the same sequence.
/// </summary>
sealed class SubtractiveGenerator
{
    const int MBIG = int.MaxValue;
    const int MSEED = 161803398;
    const double FAC = 1.0 / MBIG;

    readonly int[] m_SeedArray = new int[56];
    int m_Inext;
    int m_Inextp;

    public SubtractiveGenerator(int seed)
    {
        unchecked
        {
            // Negating int.MinValue leaves it as it is.
            int s = seed < 0 ? -seed : seed;
            int mj = MSEED - s;
            m_SeedArray[55] = mj;
            int mk = 1;
            for (int i = 1; i < 55; i++)
            {
                int ii = 21 * i % 55;
                m_SeedArray[ii] = mk;
                mk = mj - mk;
                if (mk < 0)
                    mk += MBIG;
                mj = m_SeedArray[ii];
            }
            for (int k = 1; k < 5; k++)
            {
                for (int i = 1; i < 56; i++)
                {
                    m_SeedArray[i] -= m_SeedArray[1 + (i + 30) % 55];
                    if (m_SeedArray[i] < 0)
                        m_SeedArray[i] += MBIG;
                }
            }
        }
        m_Inext = 0;
        m_Inextp = 31;
    }

    /// <summary>One step: a sample in [0, 1].</summary>
    public double Sample()
    {
        unchecked
        {
            if (++m_Inext >= 56)
                m_Inext = 1;
            if (++m_Inextp >= 56)
                m_Inextp = 1;
            int v = m_SeedArray[m_Inext] - m_SeedArray[m_Inextp];
            if (v < 0)
                v += MBIG;
            m_SeedArray[m_Inext] = v;
            return v * FAC;
        }
    }

    /// <summary>The sample times max, truncated toward zero.</summary>
    public int Next(int max) => (int)(Sample() * max);
}
