/*
 * Exercises object pooling through the static ObjectPoolManager, which keeps one pool per template
 * in two managers: a lasting one, and a scene one that can be released. Most tests create an
 * instance from a template, give it back, step the engine, then check the pool's Count, the
 * object's state and the logged warnings. Delays are measured in frames of 0.1 real seconds, so a
 * frame count stands for a time. A destroyed object compares equal to null though its C# reference
 * remains, so such checks follow the frames that carry out the destruction.
 */
using Kiln;

namespace Client.Tests.Core.Pool;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because the time
/// scale, the pool managers and the engine's frame stepping are static state.
/// </summary>
[Collection("Engine")]
public sealed class ObjectPoolTests : SceneToolsTest
{
    /// <summary>
    /// Records the messages an instance receives. OnRecycle is private and has no caller in this
    /// class, so the recycles count depends on the pool reaching it by name; renaming it would
    /// leave the count at zero.
    /// </summary>
    public sealed class Counter : ScriptBehaviour
    {
        public int starts, recycles;
        protected override void Start() => starts++;
        private void OnRecycle() => recycles++;
    }

    private static SceneObject Template(string name)
    {
        var t = new SceneObject(name);
        t.AddComponent<Counter>();
        return t;
    }

    [Fact]
    public void Each_template_gets_its_own_pool_object_under_the_manager()
    {
        var a = Template("Coin");
        var b = Template("Gem");
        ObjectPoolManager.CreatePooled(a, Vector3.zero, Quaternion.identity);
        ObjectPoolManager.CreatePooled(a, Vector3.zero, Quaternion.identity);
        ObjectPoolManager.CreatePooled(b, Vector3.zero, Quaternion.identity);

        // Three instances of two templates must give just two children: the second Coin reuses the
        // Coin pool, and the children stand in the order the pools were first needed.
        var mgr = ObjectPoolManager.Instance.transform;
        Assert.Equal("ObjectPoolManager", mgr.name);
        Assert.Equal(new[] { "Coin Pool", "Gem Pool" }, Enumerable.Range(0, mgr.childCount).Select(i => mgr.GetChild(i).name));
        Assert.Equal("DontDestroyOnLoad", mgr.sceneObject.scene.name);
    }

    [Fact]
    public void A_reused_instance_is_the_same_object_placed_anew_and_told_Start_again()
    {
        var template = Template("Coin");
        var go = ObjectPoolManager.CreatePooled(template, new Vector3(1, 2, 3), Quaternion.identity)!;
        // The engine calls Start during the first frame, so the count must reach 1 here before the
        // instance is recycled.
        Frames(1);
        var counter = go.GetComponent<Counter>()!;
        Assert.Equal(1, counter.starts);

        ObjectPoolManager.DestroyPooled(go);
        Assert.False(go.activeSelf);
        Assert.Equal(1, counter.recycles);
        Assert.Equal(1, ObjectPoolManager.Instance.template2pool[template].Count);

        var rot = Quaternion.Euler(0, 90, 0);
        var again = ObjectPoolManager.CreatePooled(template, new Vector3(4, 5, 6), rot)!;
        Assert.Same(go, again);
        Assert.True(again.activeInHierarchy);
        // A reused instance leaves the pool object and becomes a scene root again, which makes the
        // local position and rotation below its world ones.
        Assert.Null(again.transform.parent);
        Assert.Equal(new Vector3(4, 5, 6), again.transform.localPosition);
        Assert.True(rot == again.transform.localRotation);
        // No frame has passed since the reuse, so Start was sent inside CreatePooled. The two
        // frames that follow show it is not sent a second time.
        Assert.Equal(2, counter.starts);
        Frames(2);
        Assert.Equal(2, counter.starts);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void AddChild_with_index_minus_two_lands_second_from_last()
    {
        var parent = new SceneObject("p") { layer = LAYERS.Hero };
        for (int i = 0; i < 3; i++) new SceneObject("c" + i).transform.SetParent(parent.transform);
        var template = Template("Badge");
        template.transform.localScale = new Vector3(3, 3, 3);

        // A negative index counts back from the end with the new child included: three children
        // plus this one make 4, and 4 - 2 = 2.
        var go = ObjectPoolManager.AddChild(parent, template, -2)!;

        Assert.Equal(2, go.transform.GetSiblingIndex());
        Assert.Equal(4, parent.transform.childCount);
        // The child takes the template's plain name without "(Clone)" and the parent's layer, and
        // its scale is reset to one although the template's is 3.
        Assert.Equal("Badge", go.name);
        Assert.Equal(LAYERS.Hero, go.layer);
        Assert.Equal(Vector3.one, go.transform.localScale);
        Assert.Null(ObjectPoolManager.AddChild(parent, null));
    }

    /// <summary>
    /// True runs the lasting pool, whose delay follows real time; false runs the scene pool, whose
    /// delay follows scaled game time.
    /// </summary>
    public static TheoryData<bool> Clocks => new() { true, false };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void A_delayed_give_back_waits_on_its_own_clock(bool global)
    {
        var template = Template("Fx");
        var go = global
            ? ObjectPoolManager.CreatePooled(template, Vector3.zero, Quaternion.identity)!
            : ObjectPoolManager.CreatePooledScenely(template, Vector3.zero, Quaternion.identity)!;
        Frames(1);
        // Game time runs at half speed: 2 s of it take 4 real seconds.
        Time.timeScale = 0.5f;
        // The lasting pool's delay must still take 20 frames with GTime paused and the time scale
        // halved.
        if (global) GTime.PauseTime();
        if (global) ObjectPoolManager.DestroyPooled(go, 2f);
        else ObjectPoolManager.DestroyPooledScenely(go, 2f);

        int framesUntilRecycled = 0;
        // The cap makes an object that is never given back fail the count below instead of hanging
        // the test.
        while (go.activeSelf && framesUntilRecycled < 100)
        {
            Engine.Step();
            framesUntilRecycled++;
        }
        // 0.1 s real per frame: 2 real seconds are 20 frames; 2 game seconds at half speed are 40.
        Assert.Equal(global ? 20 : 40, framesUntilRecycled);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_delayed_give_back_overtaken_by_an_immediate_one_recycles_once()
    {
        var go = ObjectPoolManager.CreatePooled(Template("Fx"), Vector3.zero, Quaternion.identity)!;
        ObjectPoolManager.DestroyPooled(go, 1f);
        ObjectPoolManager.DestroyPooled(go);
        // The delayed call was due after 10 frames. Running 30 passes that point, so a late second
        // recycle would show in both counts.
        Frames(30);
        Assert.Equal(1, go.GetComponent<Counter>()!.recycles);
        Assert.Equal(1, ObjectPoolManager.Instance.transform.GetChild(0).GetComponent<ObjectPool>()!.Count);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Giving_back_strangers_and_inactive_objects_warns()
    {
        var pooled = ObjectPoolManager.CreatePooled(Template("Fx"), Vector3.zero, Quaternion.identity)!;
        var stranger = new SceneObject("stranger");
        ObjectPoolManager.DestroyPooled(stranger);
        // An inactive object cannot receive OnRecycle, so recycles stays 0. Its two give-backs
        // together log a single warning, and it is not destroyed, unlike the stranger.
        pooled.SetActive(false);
        ObjectPoolManager.DestroyPooled(pooled);
        ObjectPoolManager.DestroyPooled(pooled);
        Frames(1);

        Assert.True(stranger == null);
        Assert.True(pooled != null);
        Assert.Equal(0, pooled.GetComponent<Counter>()!.recycles);
        Assert.Equal(new[]
        {
            "W ObjectPoolManager#Destroying non-pooled object \"stranger\"",
            "W 被回收对象\"Fx(Clone) (Kiln.SceneObject)\"不是Active状态，无法接收到Onecycle消息",
        }, Warnings);
    }

    [Fact]
    public void An_instance_moved_into_its_pool_without_being_queued_is_destroyed()
    {
        var template = Template("Fx");
        var go = ObjectPoolManager.CreatePooled(template, Vector3.zero, Quaternion.identity)!;
        var poolObject = ObjectPoolManager.Instance.template2pool[template].transform;
        // Being a child of the pool object is not the same as being queued. The instance is under
        // the pool without having been given back, so it is reported as unmanaged and destroyed.
        go.transform.SetParent(poolObject);
        ObjectPoolManager.DestroyPooled(go);
        Frames(1);
        Assert.True(go == null);
        Assert.Equal(new[] { "W 一个被回收的对象不被管理: \"Fx(Clone)\"" }, Warnings);
    }

    [Fact]
    public void A_destroyed_queued_instance_makes_the_next_create_instantiate_afresh()
    {
        var template = Template("Fx");
        var first = ObjectPoolManager.CreatePooled(template, Vector3.zero, Quaternion.identity)!;
        ObjectPoolManager.DestroyPooled(first);
        // The queue still holds the reference after this, so the next create has to pass over the
        // dead entry.
        Kiln.Object.Destroy(first);
        Frames(1);
        var next = ObjectPoolManager.CreatePooled(template, Vector3.zero, Quaternion.identity)!;
        Assert.True(next != null);
        Assert.NotSame(first, next);
        // The instance map still recognises a destroyed object for as long as someone holds a
        // reference to it.
        Assert.True(ObjectPoolManager.IsPooled(first));
    }

    [Fact]
    public void AutoPooled_goes_back_to_the_scene_pool_after_its_delay_of_game_time()
    {
        var template = Template("Hit");
        template.AddComponent<AutoPooled>().m_Delay = 3f;
        var go = ObjectPoolManager.CreatePooledScenely(template, Vector3.zero, Quaternion.identity)!;
        Time.timeScale = 0.5f;
        int frames = 0;
        while (go.activeSelf && frames < 200)
        {
            Engine.Step();
            frames++;
        }
        // The first frame starts it; 3 game seconds at 0.05 per frame take 60 more.
        Assert.Equal(61, frames);
        Assert.Equal(1, ObjectPoolManager.ScenePool.template2pool[template].Count);
        // Each AutoPooled recycle passes through its own disable handler once, which warns.
        Assert.Single(Warnings);
    }

    [Fact]
    public void Deactivating_an_AutoPooled_object_gives_it_back_at_once()
    {
        var template = Template("Hit");
        template.AddComponent<AutoPooled>().m_Delay = 3f;
        var go = ObjectPoolManager.CreatePooledScenely(template, Vector3.zero, Quaternion.identity)!;
        Frames(2);
        go.SetActive(false);
        // Nothing is stepped between the deactivation and these checks, so the give-back happens
        // within SetActive itself.
        var pool = ObjectPoolManager.ScenePool.template2pool[template];
        Assert.Equal(1, pool.Count);
        Assert.Same(pool.transform, go.transform.parent);
        // 60 frames are 6 seconds, twice the delay of 3, so a timer left running would have queued
        // the object again.
        Frames(60);
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void Without_managers_nothing_is_pooled_and_none_is_made()
    {
        var go = new SceneObject("x");
        Assert.False(ObjectPoolManager.IsPooled(go));
        Assert.False(ObjectPoolManager.IsPooledScenely(go));
        // The object belongs to no pool, so it is destroyed after the delay: 0.5 s is 5 frames, so
        // it is alive after 3 and gone by 8.
        ObjectPoolManager.DestroyPooled(go, 0.5f);
        Frames(3);
        Assert.True(go != null);
        Frames(5);
        Assert.True(go == null);
        // Neither the queries nor the give-back may create a manager as a side effect.
        Assert.Null(SceneObject.Find("ObjectPoolManager"));
        Assert.Null(SceneObject.Find("SceneObjectPoolMgr"));
    }

    [Fact]
    public void Releasing_the_scene_pool_destroys_it_and_a_new_one_is_made_on_demand()
    {
        var template = Template("Fx");
        var inUse = ObjectPoolManager.CreatePooledScenely(template, Vector3.zero, Quaternion.identity)!;
        var recycled = ObjectPoolManager.CreatePooledScenely(template, Vector3.zero, Quaternion.identity)!;
        ObjectPoolManager.DestroyPooledScenely(recycled);
        var old = ObjectPoolManager.ScenePool;
        ObjectPoolManager.ReleaseScenePool();
        Frames(1);
        // The recycled instance sits under the pool object and dies with it. The one in use is
        // outside that hierarchy, so it survives but is no longer known as pooled.
        Assert.True(old == null && recycled == null);
        Assert.True(inUse != null);
        Assert.False(ObjectPoolManager.IsPooledScenely(inUse));
        // Reading ScenePool creates the new manager, so this comes after the IsPooledScenely
        // check, which has to run with none present.
        Assert.NotSame(old, ObjectPoolManager.ScenePool);
    }

    [Fact]
    public void The_instance_map_does_not_keep_destroyed_instances_alive()
    {
        var template = Template("Fx");
        var weak = CreateAndDestroy(template);
        Frames(2);
        GC.Collect();
        // Objects kept only for finalization are freed by a collection that follows their
        // finalizers, hence the second Collect.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// NoInlining keeps the strong reference in a stack frame that is gone before the collection;
    /// inlined into the test, it could keep the object alive and fail the check.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference CreateAndDestroy(SceneObject template)
    {
        var go = ObjectPoolManager.CreatePooled(template, Vector3.zero, Quaternion.identity);
        Kiln.Object.Destroy(go);
        return new WeakReference(go);
    }

    [Fact]
    public void Restart_activates_waits_a_frame_then_sends_Start_unless_the_object_is_queued()
    {
        var template = Template("Fx");
        var go = ObjectPoolManager.CreatePooled(template, Vector3.zero, Quaternion.identity)!;
        Frames(1);
        var pool = ObjectPoolManager.Instance.template2pool[template];
        var counter = go.GetComponent<Counter>()!;
        go.SetActive(false);
        // StartCoroutine runs the routine up to its first yield at once, so the object is active
        // immediately while Start arrives a frame later.
        pool.StartCoroutine(pool.Restart(go));
        Assert.True(go.activeSelf);
        Assert.Equal(1, counter.starts);
        Frames(1);
        Assert.Equal(2, counter.starts);

        ObjectPoolManager.DestroyPooled(go);
        // The object is queued now, so Restart must leave it inactive and send nothing; waking it
        // would put a pooled object in use.
        pool.StartCoroutine(pool.Restart(go));
        Frames(2);
        Assert.False(go.activeSelf);
        Assert.Equal(2, counter.starts);
    }

    [Fact]
    public void ObjectController_caches_the_first_client_component()
    {
        var go = new SceneObject("x");
        var ctl = go.AddComponent<ObjectController>();
        // The controller is the one component added here, so the lookup must find the controller
        // itself.
        Assert.Same(ctl, ctl.Obj);
    }
}
