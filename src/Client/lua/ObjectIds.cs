using System.Runtime.CompilerServices;

namespace Selenic
{
    /// <summary>
    /// Object ids (never negative) to host objects, for the lookup every bound member access makes:
    /// open addressing with linear probing in two flat arrays, removal by shifting the run back, so a
    /// lookup is a multiply, a shift and a compare or two.
    /// </summary>
    public sealed class ObjectIds
    {
        private const int Empty = -1;
        private int[] m_Keys;
        private object?[] m_Values;
        private int m_Shift;
        private int m_Count;

        public ObjectIds()
        {
            m_Keys = [];
            m_Values = [];
            Resize(16);
        }

        public int Count => m_Count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int Home(int id) => (int)((uint)id * 0x9E3779B1u >> m_Shift);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool TryGetValue(int id, out object? value)
        {
            var keys = m_Keys;
            int mask = keys.Length - 1;
            for (int i = Home(id); ; i = (i + 1) & mask)
            {
                int k = keys[i];
                if (k == id)
                {
                    value = m_Values[i];
                    return true;
                }
                if (k == Empty)
                {
                    value = null;
                    return false;
                }
            }
        }

        public bool ContainsKey(int id) => TryGetValue(id, out _);

        public object? this[int id]
        {
            get => TryGetValue(id, out var o) ? o : throw new KeyNotFoundException($"no object has the id {id}");
            set
            {
                ArgumentOutOfRangeException.ThrowIfNegative(id);
                int mask = m_Keys.Length - 1;
                int i = Home(id);
                for (; m_Keys[i] != Empty; i = (i + 1) & mask)
                {
                    if (m_Keys[i] == id)
                    {
                        m_Values[i] = value;
                        return;
                    }
                }
                m_Keys[i] = id;
                m_Values[i] = value;
                // At most half full, so runs stay short.
                if (++m_Count * 2 > m_Keys.Length) Resize(m_Keys.Length * 2);
            }
        }

        public bool Remove(int id) => Remove(id, out _);

        public bool Remove(int id, out object? value)
        {
            int mask = m_Keys.Length - 1;
            int i = Home(id);
            for (; m_Keys[i] != id; i = (i + 1) & mask)
            {
                if (m_Keys[i] == Empty)
                {
                    value = null;
                    return false;
                }
            }
            value = m_Values[i];
            // Shift later members of the run back into the hole unless that would put one before its home.
            for (int j = (i + 1) & mask; m_Keys[j] != Empty; j = (j + 1) & mask)
            {
                int home = Home(m_Keys[j]);
                if (((j - home) & mask) >= ((j - i) & mask))
                {
                    m_Keys[i] = m_Keys[j];
                    m_Values[i] = m_Values[j];
                    i = j;
                }
            }
            m_Keys[i] = Empty;
            m_Values[i] = null;
            m_Count--;
            return true;
        }

        private void Resize(int capacity)
        {
            var keys = m_Keys;
            var values = m_Values;
            m_Keys = new int[capacity];
            Array.Fill(m_Keys, Empty);
            m_Values = new object?[capacity];
            m_Shift = 32 - System.Numerics.BitOperations.Log2((uint)capacity);
            m_Count = 0;
            for (int i = 0; i < keys.Length; i++)
                if (keys[i] != Empty) this[keys[i]] = values[i];
        }
    }
}
