namespace Orlen.Collections;

/// <summary>
/// A list kept in ascending order of its elements' <see cref="IComparable.CompareTo"/> by
/// <see cref="Push"/>; the plain list operations stay available.
/// </summary>
public class Heap : List<object>
{
    /// <summary>Inserts <paramref name="O"/> where <see cref="IndexOf(object)"/> places it; returns that index.</summary>
    public int Push(object O)
    {
        int i = IndexOf(O);
        if (i >= Count)
            Add(O);
        else
            Insert(i, O);
        return i;
    }

    /// <summary>
    /// A binary search: the first probe that compares equal, moved back over the elements
    /// before it that are equal to <paramref name="O"/>; or the position where it belongs.
    /// </summary>
    public new int IndexOf(object O) => IndexOf(O, 0);

    /// <summary>The same over the elements from <paramref name="first"/> on, stepping back no further than it.</summary>
    public new int IndexOf(object O, int first)
    {
        int lo = first;
        int hi = Count - 1;
        while (lo <= hi)
        {
            int mid = lo + (hi - lo) / 2;
            int c = ((IComparable)this[mid]).CompareTo(O);
            if (c == 0)
            {
                while (mid > first && this[mid - 1].Equals(O))
                    mid--;
                return mid;
            }
            if (c < 0)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Removes and returns the last element (the first element equal to it goes).</summary>
    public object Pop()
    {
        if (Count == 0)
            throw new InvalidOperationException("The heap is empty.");
        object last = this[Count - 1];
        Remove(last);
        return last;
    }
}
