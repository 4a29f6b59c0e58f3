/*
 * Pins the counting, reuse order, double-release check, locking and callbacks of Pool, and the
 * info text of the static ListPool and ObjPool. countInactive is what lies on the stack, and
 * countActive is countAll less that number. Get takes from the stack before it makes a new object.
 * Tests on Pool make their own instance, while the static pools are kept apart by using an element
 * type of their own.
 */
using Tovrik;

namespace Common.Tests.Pool;

public class PoolTests
{
    public sealed class Item
    {
        /// <summary>
        /// Shared by all threads that create items, hence the interlocked increment; every item
        /// gets a distinct id.
        /// </summary>
        private static int s_Next;
        public readonly int id = Interlocked.Increment(ref s_Next);
        public int gets, releases;
        /// <summary>
        /// The double-release error prints the object, so its text has to tell one item from
        /// another.
        /// </summary>
        public override string ToString() => "item" + id;
    }

    // Steps: g = Get, r<n> = Release the n-th object got (from 0), f = Release a foreign object.
    // Expected counts after the whole script: countAll, countActive, countInactive, error lines.
    [Theory]
    [InlineData(0, "g g", 2, 2, 0, 0)]
    [InlineData(0, "g g r0 r1", 2, 0, 2, 0)]
    [InlineData(1, "g g r0 r1", 1, 0, 1, 0)]
    [InlineData(0, "g r0 r0", 1, 0, 1, 1)]
    [InlineData(0, "g g r0 r1 r0", 2, 0, 2, 1)]
    [InlineData(1, "g r0 r0", 1, 0, 1, 1)]
    [InlineData(0, "f", 0, -1, 1, 0)]
    [InlineData(0, "g g r0 r1 g g g", 3, 3, 0, 0)]
    public void Counts_follow_gets_and_releases(int limit, string script, int all, int active, int inactive, int errors)
    {
        using var log = new HookCapture();
        // A limit of 0 means no cap. With limit 1, "g g r0 r1" keeps the first object and drops
        // the second, so countAll falls from 2 to 1. A foreign object is stacked without ever
        // being counted as made: 0 - 1 gives countActive -1.
        var pool = new Pool<Item>(null, null, limit);
        var got = new List<Item>();
        foreach (var step in script.Split(' '))
        {
            if (step == "g") got.Add(pool.Get());
            else if (step == "f") pool.Release(new Item());
            else pool.Release(got[int.Parse(step[1..])]);
        }
        Assert.Equal((all, active, inactive), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Equal(errors, log.Errors.Count);
    }

    [Fact]
    public void Get_returns_the_object_released_last()
    {
        var pool = new Pool<Item>(null, null);
        Item a = pool.Get(), b = pool.Get();
        // Released a then b, the pool hands out b first: last in, first out.
        pool.Release(a);
        pool.Release(b);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
    }

    [Fact]
    public void A_double_release_is_refused_with_one_error_naming_the_object()
    {
        using var log = new HookCapture();
        var pool = new Pool<Item>(null, i => i.releases++);
        Item a = pool.Get(), b = pool.Get();
        pool.Release(a);
        pool.Release(b);
        // By now b lies on top of a, so the check has to search below the top of the stack to
        // notice this.
        pool.Release(a);
        Assert.Equal(1, a.releases);
        var line = Assert.Single(log.Errors);
        Assert.Equal($"Internal error. Trying to destroy {a} that is already released to pool.", line);
        // The message goes out as a plain error line, not through the log with level prefixes.
        Assert.Empty(log.Levelled);
        // Had the second release been stacked, a would be there twice and two later callers could
        // share it.
        Assert.NotSame(pool.Get(), pool.Get());
        Assert.Equal(0, pool.countInactive);
    }

    [Fact]
    public void Actions_run_on_every_get_and_accepted_release_and_may_reenter()
    {
        // Declared before it is built because the release action below refers to the pool it
        // belongs to.
        Pool<Item>? pool = null;
        Item? inner = null;
        pool = new Pool<Item>(i => i.gets++, i =>
        {
            i.releases++;
            // Releasing inner runs this action again; the guard ends the recursion at the second
            // level.
            if (inner != null) return;
            inner = pool!.Get(); // the lock is re-entrant
            pool.Release(inner);
        });
        var a = pool.Get();
        pool.Release(a);
        // a.gets stays 1, so the nested Get made a new object: the action runs before a is put on
        // the stack. Both then end up there, giving 2.
        Assert.Equal((1, 1), (a.gets, a.releases));
        Assert.Equal(2, pool.countInactive);
    }

    [Fact]
    public void A_failing_action_reaches_the_caller_and_leaves_the_pool_usable()
    {
        var pool = new Pool<Item>(null, _ => throw new InvalidOperationException("boom"));
        var a = pool.Get();
        Assert.Throws<InvalidOperationException>(() => pool.Release(a));
        // The action threw before the object was stacked, so the pool does not hold it.
        Assert.Equal(0, pool.countInactive);
        // A lock is re-entrant for its owner, so only another thread can show whether it was left
        // taken.
        var other = new Thread(() => pool.Get());
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)), "the lock stayed taken");
    }

    [Fact]
    public void Clear_forgets_the_stack_and_accepts_later_releases()
    {
        var pool = new Pool<Item>(null, null);
        Item a = pool.Get(), b = pool.Get();
        pool.Release(a);
        pool.Clear();
        Assert.Equal((0, 0), (pool.countAll, pool.countInactive));
        // b was handed out before Clear and a was on the stack then; neither is on the stack now,
        // so both are accepted.
        pool.Release(b);
        pool.Release(a);
        Assert.Equal(2, pool.countInactive);
    }

    [Fact]
    public void Many_threads_never_get_the_same_object_twice()
    {
        var pool = new Pool<Item>(null, null);
        // Counts clashes, in spite of its name: the times a thread got an object that another
        // still held.
        var owners = new int[1];
        var inUse = new System.Collections.Concurrent.ConcurrentDictionary<Item, byte>();
        Parallel.For(0, 8, _ =>
        {
            for (int n = 0; n < 2000; n++)
            {
                var it = pool.Get();
                if (!inUse.TryAdd(it, 0)) Interlocked.Increment(ref owners[0]);
                // This must come before Release; afterwards another thread may get the object at
                // once, and its TryAdd would count a false clash.
                inUse.TryRemove(it, out byte _);
                pool.Release(it);
            }
        });
        Assert.Equal(0, owners[0]);
        Assert.Equal(pool.countAll, pool.countInactive);
    }

    /// <summary>
    /// Used only as a type argument, so this test's static pool has counts that nothing else
    /// touches.
    /// </summary>
    public sealed class Task1 { }

    [Fact]
    public void ListPool_returns_released_lists_empty_and_reports_its_counts()
    {
        var l = ListPool<PoolTests>.Get();
        // Filled so that the Empty check below proves the pool cleared the list.
        l.AddRange(new[] { this, this, this });
        ListPool<PoolTests>.Release(l);
        var again = ListPool<PoolTests>.Get();
        Assert.Same(l, again);
        Assert.Empty(again);
        // The numbers are active over all: the single list made is out again.
        Assert.Equal("List<PoolTests>: 1/1", ListPool<PoolTests>.s_Info);
        ListPool<PoolTests>.Release(again);
    }

    [Fact]
    public void ObjPool_info_names_the_type_without_its_namespace()
    {
        var a = ObjPool<Task1>.Get();
        var b = ObjPool<Task1>.Get();
        var c = ObjPool<Task1>.Get();
        ObjPool<Task1>.Release(a);
        ObjPool<Task1>.Release(b);
        // Three were made and two returned, so one of three is still active. Clear later resets
        // both numbers.
        Assert.Equal("Obj<Task1>: 1/3", ObjPool<Task1>.s_Info);
        ObjPool<Task1>.Release(c);
        ObjPool<Task1>.Clear();
        Assert.Equal("Obj<Task1>: 0/0", ObjPool<Task1>.s_Info);
    }
}
