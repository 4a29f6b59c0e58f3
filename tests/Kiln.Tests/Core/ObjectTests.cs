/*
 * Exercises the engine's object model: destruction and the equal-to-null rule, identity and
 * hashing, cloning, scene loads, lookup by name, tag and type, and layer limits. Tests build small
 * trees of SceneObjects, attach the nested ScriptBehaviours declared here and act through Object's
 * static calls. Deferred destruction needs an Engine.Step before its effect shows, while immediate
 * destruction is checked straight after the call. Witness and Recorder write to static lists, so a
 * test that reads one replaces it first. Theories pass plain text case names, which the test
 * bodies turn into objects or actions.
 */
namespace Kiln.Tests.Core;

public class ObjectTests : EngineTest
{
    /// <summary>
    /// Has public value, reference and list fields beside two private ones, so the clone test can
    /// tell apart what is copied, what is remapped and what is left behind.
    /// </summary>
    public class Holder : ScriptBehaviour
    {
        public int count = 3;
        public string title = "t";
        public Vector3 offset;
        public SceneObject? target;
        public Holder? peer;
        public List<int> numbers = new();
        [SerializeField] private float m_Hidden = 1f;
        /// <summary>
        /// Private and without SerializeField, so cloning leaves it out: a clone of a holder set to
        /// 8 reads 7, the value from this initializer.
        /// </summary>
        private float m_NotSaved = 7f;
        public float Hidden { get => m_Hidden; set => m_Hidden = value; }
        public float NotSaved { get => m_NotSaved; set => m_NotSaved = value; }
    }

    /// <summary>
    /// The names carry meaning for the test: the prefix "component" means the object itself
    /// survives, and the suffix "deferred" means a frame must pass before the effect shows. A new
    /// case has to follow both conventions.
    /// </summary>
    public static TheoryData<string> Destructions => new() { "object-deferred", "object-now", "component-deferred", "component-now", "parent-now" };

    [Theory]
    [MemberData(nameof(Destructions))]
    public void Destroyed_objects_equal_null_through_every_stale_reference(string how)
    {
        var parent = new SceneObject("p");
        var go = new SceneObject("o");
        go.transform.SetParent(parent.transform);
        var h = go.AddComponent<Holder>();
        // The == operator is picked by the static type of its operands, so the same component is
        // held as Holder, Component and Object to check the null comparison through each type.
        Object staleAsBase = h;
        Component staleAsComponent = h;
        var transform = go.transform;
        // True for "parent-now" as well, since destroying the parent takes the child object with
        // it. For the component cases the object and its transform must stay alive and findable.
        bool wholeObject = !how.StartsWith("component", StringComparison.Ordinal);

        switch (how)
        {
            case "object-deferred": Object.Destroy(go); break;
            case "object-now": Object.DestroyImmediate(go); break;
            case "component-deferred": Object.Destroy(h); break;
            case "component-now": Object.DestroyImmediate(h); break;
            case "parent-now": Object.DestroyImmediate(parent); break;
        }
        if (how.EndsWith("deferred", StringComparison.Ordinal))
        {
            // Destroy only schedules: the reference still compares as live until the step below
            // has run.
            Assert.True(h != null);
            Engine.Step();
        }

        Assert.True(h == null);
        Assert.True(staleAsBase == null);
        Assert.True(staleAsComponent == null);
        Assert.False((bool)h);
        Assert.True(h!.Equals(null));
        Assert.False(h is null); // the reference itself still exists
        Assert.Null(go.GetComponent<Holder>());
        Assert.Equal(wholeObject, go == null);
        Assert.Equal(wholeObject, transform == null);
        Assert.Equal(wholeObject, SceneObject.Find("o") == null);
    }

    /// <summary>
    /// Its OnDestroy notes what is still alive at that moment. The list is static because two
    /// instances on different objects write to it and their relative order is checked.
    /// </summary>
    public class Witness : ScriptBehaviour
    {
        public static List<string> seen = new();
        protected override void OnDestroy()
        {
            seen.Add(name + ": self " + (this != null) + ", object " + (sceneObject != null) + ", parent " + (transform.parent != null));
            Destroy(sceneObject); // again, from inside: no second round
        }
    }

    [Fact]
    public void Destruction_handlers_see_their_objects_alive_then_everything_is_gone()
    {
        Witness.seen = new List<string>();
        var parent = new SceneObject("p");
        parent.AddComponent<Witness>();
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Witness>();
        Object.DestroyImmediate(parent);
        // The parent's handler runs first, yet the child's handler still sees a live parent:
        // objects turn null only after the handlers of the whole tree have run. "p" reports parent
        // False simply because it is a root.
        Assert.Equal(new[] { "p: self True, object True, parent False", "c: self True, object True, parent True" }, Witness.seen);
        Assert.True(parent == null && child == null);
        // Gives the Destroy calls made inside the handlers a frame to take effect. The count
        // staying at 2 shows they cause no second OnDestroy.
        Engine.Step();
        Assert.Equal(2, Witness.seen.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_template_moved_under_a_scene_object_comes_alive_parents_first_and_only_when_active(bool parentActive)
    {
        // The journal is static and must start empty, because the test compares its whole content.
        Recorder.journal = new List<string>();
        var template = ObjectJson.LoadTemplate("""
            { "name": "t", "components": [ { "type": "Kiln.Tests.Core.Recorder", "fields": { "label": "top" } } ],
              "children": [ { "name": "c", "components": [ { "type": "Kiln.Tests.Core.Recorder", "fields": { "label": "low" } } ] } ] }
            """);
        var parent = new SceneObject("parent");
        parent.SetActive(parentActive);
        // This move is what wakes the template. Under an inactive parent nothing runs until
        // SetActive(true) below; either way the journal must hold exactly the same four entries,
        // so loading the template may not add one.
        template.transform.SetParent(parent.transform, false);
        if (!parentActive)
        {
            Assert.Empty(Recorder.journal);
            parent.SetActive(true);
        }
        // The parent finishes both Awake and OnEnable before the child's Awake starts; the calls
        // are not grouped by kind.
        Assert.Equal(new[] { "top.Awake", "top.OnEnable", "low.Awake", "low.OnEnable" }, Recorder.journal);
    }

    /// <summary>Pairs of references: whether they are the same live thing, and what each kind of comparison says.</summary>
    public static TheoryData<string> Pairs => new()
    {
        "same object", "two live objects of one name", "two childless live transforms", "a component and its object",
        "a clone and its original", "a destroyed and a live object", "two destroyed objects", "a destroyed object and itself",
        "an object and a text",
    };

    /// <summary>
    /// Builds the pair for a case name. The first item is an engine Object in each branch, which
    /// the test's cast relies on; the second may be a string.
    /// </summary>
    private static (object a, object b) Make(string pair)
    {
        var go = new SceneObject("twin");
        switch (pair)
        {
            case "same object": return (go, go);
            case "two live objects of one name": return (go, new SceneObject("twin"));
            case "two childless live transforms": return (go.transform, new SceneObject("twin").transform);
            case "a component and its object": return (go.AddComponent<Holder>(), go);
            case "a clone and its original": return (go, Object.Instantiate(go));
            case "a destroyed and a live object":
            {
                var gone = new SceneObject("twin");
                Object.DestroyImmediate(gone);
                return (gone, go);
            }
            case "two destroyed objects":
            {
                var other = new SceneObject("twin");
                Object.DestroyImmediate(go);
                Object.DestroyImmediate(other);
                return (go, other);
            }
            case "a destroyed object and itself":
                Object.DestroyImmediate(go);
                return (go, go);
            // Serves "an object and a text". The text is the object's own name, so a comparison by
            // name would wrongly report them equal.
            default: return (go, "twin");
        }
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Equality_is_identity_the_null_rule_holds_and_hashes_agree(string pair)
    {
        var (a, b) = Make(pair);
        bool same = ReferenceEquals(a, b);
        // Typed as Object so that == below binds to the engine's operator; on plain object
        // references it would compare identity only.
        var oa = (Object)a;
        var ob = b as Object;
        // Reads the flag directly so the expected values do not depend on the operator under test.
        // The "is not null" pattern bypasses that operator, so a destroyed b still counts as
        // present. For "two destroyed objects" both flags are true and same is false: == must say
        // true, Equals false, and the set below holds 2.
        bool aGone = oa.m_Destroyed, bGone = ob is not null && ob.m_Destroyed;

        // The engine's rule: destroyed compares equal to null (so two destroyed ones compare equal to each other).
        if (ob is not null) Assert.Equal(same || (aGone && bGone), oa == ob);
        Assert.Equal(aGone, oa == null);
        Assert.Equal(!aGone, (bool)oa);
        // Equals is identity, and null only for a destroyed object.
        Assert.Equal(same, a.Equals(b));
        Assert.Equal(same, b.Equals(a));
        Assert.Equal(aGone, a.Equals(null));
        // Equal ones hash alike; a set keeps distinct ones apart and still finds one after it is destroyed.
        if (a!.Equals(b)) Assert.Equal(a.GetHashCode(), b.GetHashCode());
        var set = new HashSet<object> { a, b };
        Assert.Equal(same ? 1 : 2, set.Count);
        int hash = a.GetHashCode();
        // Destroys a now if it was still alive, to compare the hash before and after. A transform
        // is destroyed by way of its scene object; a Holder goes alone.
        if (!aGone) Object.DestroyImmediate(oa is Transform t ? t.sceneObject : oa);
        Assert.Equal(hash, a.GetHashCode());
        // Removal needs the unchanged hash and identity-based Equals, so it fails if destruction
        // alters either one.
        Assert.True(set.Remove(a));
    }

    [Fact]
    public void An_animation_state_equals_null_once_released_and_keeps_its_identity()
    {
        // Animation states follow the same null rule as objects, but here removing the clip is
        // what releases them.
        var anim = new SceneObject("a").AddComponent<Animation>();
        anim.AddClip(new AnimationClip { name = "walk" }, "walk");
        anim.AddClip(new AnimationClip { name = "run" }, "run");
        var walk = anim["walk"]!;
        var run = anim["run"]!;
        // Filled while both states are live, so the removal at the end proves that hash and
        // identity outlast the release.
        var set = new HashSet<object> { walk, run };
        Assert.False(walk.Equals(run));
        anim.RemoveClip("walk");
        anim.RemoveClip("run");
        // Both released states equal null and therefore each other under ==, while Equals just
        // below still tells them apart.
        Assert.True(walk == null && run == null && walk == run);
        Assert.True(walk!.Equals(null));
        Assert.False(walk!.Equals(run));
        Assert.True(set.Remove(walk!) && set.Remove(run!));
    }

    [Fact]
    public void Text_form_names_the_kind_and_ids_are_distinct()
    {
        var go = new SceneObject("Hero");
        Assert.Equal("Hero (Kiln.SceneObject)", go.ToString());
        Assert.Equal("Hero (Kiln.Transform)", go.transform.ToString());
        Assert.Equal("SceneObject", new SceneObject().name);
        // An object and its own transform share a name but not an id.
        Assert.NotEqual(go.GetInstanceID(), go.transform.GetInstanceID());
    }

    [Fact]
    public void Instantiate_clones_the_tree_with_fields_and_inner_references_remapped()
    {
        // Stays outside the cloned tree: references to it must be kept as they are, whereas
        // references into the tree must point at the copies.
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        child.SetActive(false);
        root.layer = 5;
        root.tag = "Player";
        var a = root.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        // The plain values differ from Holder's initializers (9 against 3, 2.5 against 1), so a
        // clone that merely ran the initializers would fail. target and peer both point into the
        // tree.
        a.count = 9; a.title = "x"; a.offset = Vector3.up; a.target = child; a.peer = b; a.numbers.Add(4); a.Hidden = 2.5f; a.NotSaved = 8f;
        b.target = outside;
        b.enabled = false;

        var copy = Object.Instantiate(root);

        Assert.Equal("root(Clone)", copy.name);
        Assert.Equal(5, copy.layer);
        Assert.Equal("Player", copy.tag);
        var ca = copy.GetComponent<Holder>()!;
        var cchild = copy.transform.Find("child")!.sceneObject;
        var cb = cchild.GetComponent<Holder>()!;
        Assert.NotSame(a, ca);
        // The fourth value is private but marked SerializeField, so 2.5 is carried over. The last
        // is the initializer's 7, not the 8 set on the source.
        Assert.Equal((9, "x", Vector3.up, 2.5f, 7f), (ca.count, ca.title, ca.offset, ca.Hidden, ca.NotSaved));
        Assert.Same(cchild, ca.target);
        Assert.Same(cb, ca.peer);
        Assert.Same(outside, cb.target);
        Assert.Equal(new[] { 4 }, ca.numbers);
        // The list has equal content but is a separate instance, so adding to the clone's list
        // does not change the source's.
        Assert.NotSame(a.numbers, ca.numbers);
        Assert.False(cchild.activeSelf);
        Assert.False(cb.enabled);
        Assert.Equal(new Vector3(1, 2, 3), cchild.transform.localPosition);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_clones_component_under_the_parent()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var template = new SceneObject("t").AddComponent<Holder>();
        template.transform.localPosition = new Vector3(1, 0, 0);
        var copy = Object.Instantiate(template, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        // The template's local position is kept beneath the new parent: 10 + 1 = 11 on x.
        Assert.Equal(new Vector3(11, 0, 0), copy.transform.position);
        var loose = Object.Instantiate(copy); // a copy of a child, without a parent, keeps the child's world placement
        Assert.Null(loose.transform.parent);
        Assert.Equal(new Vector3(11, 0, 0), loose.transform.position);
    }

    [Fact]
    public void Kept_objects_survive_a_single_scene_load_and_others_do_not()
    {
        var scenes = new MemorySceneProvider();
        scenes.Add("next", "{\"roots\":[{\"name\":\"fresh\"}]}");
        // The provider has to be known before LoadScene, which finds "next" through it.
        SceneManager.AddProvider(scenes);
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("keptChild");
        keptChild.transform.SetParent(kept.transform);
        var dropped = new SceneObject("dropped");
        // Called on the child, yet the root "kept" must survive too and the two must stay
        // attached, as the path lookup at the end shows.
        Object.DontDestroyOnLoad(keptChild);

        SceneManager.LoadScene("next");

        Assert.True(kept != null && keptChild != null);
        Assert.True(dropped == null);
        Assert.Equal("next", SceneManager.GetActiveScene().name);
        // No frame is stepped after LoadScene, so the new scene's objects must exist when that
        // call returns.
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.NotNull(SceneObject.Find("kept/keptChild"));
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.transform.SetParent(a.transform);
        b.tag = "Enemy";
        var c = new SceneObject("c");
        c.transform.SetParent(b.transform);

        // A bare name matches at any depth, and a path may begin below the root. A leading slash
        // pins the path to a root object, so "/b/c" finds nothing while "/a/b/c" does.
        Assert.Same(c, SceneObject.Find("c"));
        Assert.Same(c, SceneObject.Find("a/b/c"));
        Assert.Same(c, SceneObject.Find("b/c"));
        Assert.Same(c, SceneObject.Find("/a/b/c"));
        Assert.Null(SceneObject.Find("/b/c"));
        Assert.Same(b, SceneObject.FindWithTag("Enemy"));
        // Deactivating b also hides c, which was not switched off itself.
        b.SetActive(false);
        Assert.Null(SceneObject.Find("c"));
        Assert.Null(SceneObject.FindWithTag("Enemy"));
        // The component search starts at the object itself, so this yields a's own transform.
        // Transform.Find then walks down through inactive children, unlike SceneObject.Find.
        Assert.Same(c, a.GetComponentInChildren<Transform>(true)!.Find("b/c")!.sceneObject);
    }

    public interface IMarker { }

    public class Marked : ScriptBehaviour, IMarker { }

    [Fact]
    public void Components_are_found_by_type_interface_in_children_and_parents()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.transform.SetParent(root.transform);
        var leaf = new SceneObject("leaf");
        leaf.transform.SetParent(mid.transform);
        var m = mid.AddComponent<Marked>();
        var h = leaf.AddComponent<Holder>();

        Assert.Same(m, root.GetComponentInChildren<IMarker>());
        Assert.Same(m, leaf.GetComponentInParent<IMarker>());
        Assert.Same(m, mid.GetComponent(typeof(IMarker)));
        Assert.Same(m, mid.GetComponent("Marked"));
        Assert.Equal(2, root.GetComponentsInChildren<ScriptBehaviour>().Length);
        // Takes leaf out of the default searches too, because it sits below mid. Passing true
        // includes inactive objects and lists parents before children, hence m before h.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<IMarker>());
        Assert.Same(m, root.GetComponentInChildren<IMarker>(true));
        Assert.Equal(new ScriptBehaviour[] { m, h }, root.GetComponentsInChildren<ScriptBehaviour>(true));
        Assert.Same(root.transform, leaf.GetComponentsInParent<Transform>(true).Last());
    }

    [Fact]
    public void Layers_outside_0_to_31_are_refused()
    {
        var go = new SceneObject("o") { layer = 31 };
        // 31 is the highest accepted layer. Both bad writes leave the old value in place and log
        // one error each, which makes the count 2.
        go.layer = 32;
        go.layer = -1;
        Assert.Equal(31, go.layer);
        Assert.Equal(2, Errors.Count());
    }
}
