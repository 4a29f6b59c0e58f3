/*
 * Pins down where StrMap, XMap, XList and LockFreeQueue part from the standard collections: what a
 * miss returns, how callbacks stop a traversal, and what happens when a list grows under
 * enumeration. One test bypasses the constructors to fix the behaviour of instances without their
 * inner storage. The queue tests run one producer thread against the test's own thread as
 * consumer, with timed waits so that a stall ends in a failure.
 */
using System.Runtime.CompilerServices;

namespace Common.Tests.Container;

public class ContainerTests
{
    /// <summary>
    /// The numbers 0 to 2 matter: the tests cast to and from them, and TopLeft is the enum's
    /// default value.
    /// </summary>
    private enum Pivot { TopLeft, Top, TopRight }

    [Fact]
    public void StrMap_miss_reads_null_while_XMap_miss_raises()
    {
        var s = new StrMap<string>();
        s["a"] = "1";
        Assert.Null(s["b"]);
        Assert.Equal("1", s["a"]);
        var x = new XMap<Pivot, float>();
        x[Pivot.Top] = 0.5f;
        Assert.Equal(0.5f, x[Pivot.Top]);
        Assert.Throws<KeyNotFoundException>(() => x[Pivot.TopLeft]);
        Assert.Throws<ArgumentException>(() => x.Add(Pivot.Top, 1f));
    }

    [Fact]
    public void XMap_keys_compare_by_value_and_ContainsValue_tests_values()
    {
        var x = new XMap<Pivot, int>();
        x.Add(Pivot.TopRight, 7);
        // 2 is TopRight's number, so the cast key is found, while as a value 2 is absent because
        // the map holds 7.
        Assert.True(x.ContainsKey((Pivot)2));
        Assert.True(x.ContainsValue(7));
        Assert.False(x.ContainsValue(2));
        Assert.True(x.TryGetValue(Pivot.TopRight, out int v) && v == 7);
        // A miss overwrites the 7 left in v with the default 0.
        Assert.False(x.TryGetValue(Pivot.Top, out v));
        Assert.Equal(0, v);
    }

    [Fact]
    public void XMap_copy_is_independent()
    {
        var d = new XMap<Pivot, int>();
        d[Pivot.TopLeft] = 1;
        d[Pivot.Top] = 2;
        var copy = new XMap<Pivot, int>(d);
        Assert.Equal(2, copy.Count);
        Assert.Equal(2, copy[Pivot.Top]);
        // One overwrite and one removal in the copy; the source must keep both its count and its
        // value.
        copy[Pivot.Top] = 5;
        copy.Remove(Pivot.TopLeft);
        Assert.Equal((2, 2), (d.Count, d[Pivot.Top]));
    }

    [Fact]
    public void Travalsal_stops_at_the_first_false()
    {
        var s = new StrMap<int>();
        var x = new XMap<Pivot, int>();
        foreach (var p in new[] { Pivot.TopLeft, Pivot.Top, Pivot.TopRight })
        {
            s.Add(p.ToString(), (int)p);
            x.Add(p, (int)p);
        }
        int calls = 0;
        // The callback returns true on its first call (1 < 2) and false on its second, so the
        // third entry is not visited.
        s.Travalsal((_, _) => ++calls < 2);
        Assert.Equal(2, calls);
        calls = 0;
        x.Travalsal((_, _) => ++calls < 2);
        Assert.Equal(2, calls);
        // A null callback is accepted and does nothing.
        s.Travalsal(null);
    }

    [Fact]
    public void XList_enumeration_reads_by_index()
    {
        var l = new XList<int>();
        l.Add(1); l.Add(2); l.Add(3);
        var seen = new List<object?>();
        foreach (var o in l)
        {
            seen.Add(o);
            // Appending inside a foreach would make List<T> throw; here the enumerator reads by
            // index and reaches the 4 as well.
            if (seen.Count == 1) l.Add(4);
        }
        Assert.Equal(new object?[] { 1, 2, 3, 4 }, seen);
        Assert.Equal(new[] { 1, 2, 3, 4 }, l.ToArray());
        // Removes the value 2, not the item at index 2, which would be 3.
        l.Remove(2);
        Assert.False(l.Contains(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => l[9]);
        Assert.Throws<NotSupportedException>(() => l.GetEnumerator().Reset());
    }

    [Fact]
    public void Containers_whose_constructor_never_ran_answer_empty()
    {
        // The objects are created with their fields zeroed and no constructor run. Reads then give
        // defaults, even from XMap, which raises on a miss when built normally. Add and RemoveAt
        // are ignored, but assigning through an indexer raises NullReferenceException, with its
        // own message for XMap and XList.
        var s = (StrMap<string>)RuntimeHelpers.GetUninitializedObject(typeof(StrMap<string>));
        var x = (XMap<Pivot, int>)RuntimeHelpers.GetUninitializedObject(typeof(XMap<Pivot, int>));
        var l = (XList<string>)RuntimeHelpers.GetUninitializedObject(typeof(XList<string>));
        Assert.Null(s["a"]);
        Assert.Equal(0, x[Pivot.Top]);
        Assert.Null(l[3]);
        s.Add("a", "b"); x.Add(Pivot.Top, 1); l.Add("c"); l.RemoveAt(0);
        Assert.Equal((0, 0, 0), (s.Count, x.Count, l.Count));
        Assert.Null(x.Keys);
        Assert.False(x.ContainsValue(1));
        Assert.Empty(l.ToArray());
        Assert.Empty(s.Cast<object>());
        Assert.Equal("XMap is not yet constructed!", Assert.Throws<NullReferenceException>(() => x[Pivot.Top] = 1).Message);
        Assert.Equal("XList is not yet constructed!", Assert.Throws<NullReferenceException>(() => l[0] = "x").Message);
        Assert.Throws<NullReferenceException>(() => s["a"] = "x");
    }

    [Fact]
    public void Queue_dequeue_on_empty_gives_default_and_keeps_count()
    {
        var q = new LockFreeQueue<string>(2);
        Assert.Null(q.Dequeue());
        q.Enqueue("a");
        Assert.Equal(1, q.Count);
        Assert.Equal("a", q.Dequeue());
        Assert.True(q.IsEmpty());
        // A dequeue on the emptied queue must not push the count below 0.
        Assert.Null(q.Dequeue());
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void Queue_keeps_order_across_wrap_around_with_two_threads()
    {
        const int N = 2000;
        // A capacity of 2 against 2000 items forces the indices to wrap many times. The numbers
        // travel in arrays so that null can only mean an empty queue; a plain int queue would
        // return 0.
        var q = new LockFreeQueue<int[]>(2);
        var producer = new Thread(() =>
        {
            for (int i = 1; i <= N; i++) q.Enqueue(new[] { i });
        });
        producer.Start();
        var got = new List<int>(N);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (got.Count < N && DateTime.UtcNow < deadline)
        {
            var item = q.Dequeue();
            if (item != null) got.Add(item[0]);
            else Thread.Yield();
        }
        Assert.True(producer.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(Enumerable.Range(1, N), got);
        Assert.True(q.IsEmpty());
    }

    [Fact]
    public void A_full_queue_makes_the_producer_wait_until_a_dequeue()
    {
        var q = new LockFreeQueue<int>(2);
        q.Enqueue(1);
        // Two items fill a capacity of 2, so no slot is held back.
        q.Enqueue(2);
        Assert.True(q.IsFull());
        var third = new Thread(() => q.Enqueue(3));
        third.Start();
        // A join that times out shows the producer still waiting inside Enqueue.
        Assert.False(third.Join(50));
        Assert.Equal(1, q.Dequeue());
        // Waits for the third item to be stored before the last two dequeues, which would
        // otherwise race with it.
        Assert.True(third.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { 2, 3 }, new[] { q.Dequeue(), q.Dequeue() });
    }
}
