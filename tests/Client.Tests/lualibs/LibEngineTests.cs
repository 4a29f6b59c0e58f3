/*
 * Runs the object, hierarchy, component, activation and logging functions of `libengine` from Lua
 * and compares the outcome with the scene and the log. The constructor starts the scripts before
 * each test body, since xUnit creates a new instance per test. Tests pass objects in with `Set`,
 * run a chunk, and read back through `Global`, `LuaObject` or `Errors`. Two failure styles are
 * kept apart: a bad argument raises a Lua error that `pcall` can catch, while a host failure is
 * logged and the call returns no values. `Switched` and `Receiver` are probe components that the
 * Lua code reaches by type or method name.
 */
using Kiln;
using Selenic;

namespace Client.Tests.Lualibs;

/// <summary>Counts its enabling and disabling.</summary>
public sealed class Switched : ScriptBehaviour
{
    /// <summary>
    /// Adding the component to an active object already counts as one enable, so tests must allow
    /// for that first call. Lua strings name this class both short and with its namespace, so
    /// renaming it breaks them.
    /// </summary>
    public int enables, disables;
    protected override void OnEnable() => enables++;
    protected override void OnDisable() => disables++;
}

/// <summary>The engine library through the real Lua host, on a stepped engine with a window manager.</summary>
[Collection("Engine")]
public sealed class LibEngineTests : StartupTest
{
    /// <summary>
    /// The local lives for one chunk only, so every chunk that uses E begins with this text.
    /// </summary>
    private const string Lib = "local E = require 'libengine' ";

    public LibEngineTests()
    {
        MainScript();
        StartScripts();
    }

    /// <summary>
    /// Pushes the value and lets `SetGlobal` take it off again, which leaves the Lua stack
    /// balanced.
    /// </summary>
    private void Set(string name, object? value)
    {
        LuaUtil.PushAnyObject(L, value);
        LuaAPI.SetGlobal(L, name);
    }

    /// <summary>
    /// Children line up in creation order, which the sibling tests rely on for their starting
    /// sequence.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// The filter is evaluated on each use, so it also sees errors logged since the previous check.
    /// Exceptions count as errors here.
    /// </summary>
    private IEnumerable<string> Errors => log.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    /// <summary>
    /// The calls cover wrong type, nil, and missing argument. For an object given as a path that
    /// finds nothing, the message shows the path text itself as what it got.
    /// </summary>
    [Theory]
    [InlineData("E.SetSibling(NODE, 'x')", "bad argument #2", "int expected, got string")]
    [InlineData("E.Find(nil)", "bad argument #1", "string expected, got nil")]
    [InlineData("E.LogE()", "bad argument #1", "string expected, got no value")]
    [InlineData("E.SetEnable(nil, 'Switched', true)", "bad argument #1", "userdata(Kiln.SceneObject) expected, got ")]
    [InlineData("E.SetEnable('No/Such/Path', 'Switched', true)", "bad argument #1", "userdata(Kiln.SceneObject) expected, got No/Such/Path")]
    public void Required_arguments_raise_lua_errors_naming_the_type(string call, string argument, string message)
    {
        var parent = new SceneObject("P");
        Set("NODE", Child(parent, "N"));
        // `pcall` turns the raised error into a value. Were the call to succeed, ERR would not
        // contain the expected text and the test would fail.
        Lua(Lib + "local ok, e = pcall(function() " + call + " end) ERR = tostring(e)");
        Assert.Contains(argument, Global("ERR"));
        Assert.Contains(message, Global("ERR"));
    }

    [Fact]
    public void Integers_read_numeric_text_and_an_optional_one_reads_anything_else_as_0()
    {
        var parent = new SceneObject("P");
        for (int i = 0; i < 3; i++) Child(parent, "c" + i);
        Set("PARENT", parent);
        Set("NODE", parent.transform.GetChild(2).sceneObject);
        // The text '1' is read as index 1, turning c0, c1, c2 into c0, c2, c1. The optional index
        // 'x' is not numeric and reads as 0, so "late" goes in front.
        Lua(Lib + "E.SetSibling(NODE, '1') A = E.NewChild(PARENT, NODE, 'late', 'x')");
        Assert.Equal(new[] { "late", "c0", "c2", "c1" }, Names(parent));
    }

    private static string[] Names(SceneObject parent)
        => Enumerable.Range(0, parent.transform.childCount).Select(i => parent.transform.GetChild(i).name).ToArray();

    /// <summary>
    /// Each call passes the argument checks or has none to fail, and then breaks inside the host.
    /// The last format asks for argument 1 when only argument 0 exists.
    /// </summary>
    [Theory]
    [InlineData("E.GetPosition(nil)", "GetPosition: no object")]
    [InlineData("E.IsEnable(nil, 'Switched')", "IsEnable: no object")]
    [InlineData("E.SetSibling(TOP, -1)", "a negative index needs a parent")]
    [InlineData("E.SetActive(TOP, false, 0, 'missing')", "nothing at \"missing\"")]
    [InlineData("E.LogW('{1}', 1)", "Index (zero based)")]
    public void A_host_failure_is_logged_with_its_stack_and_gives_no_results(string call, string message)
    {
        // TOP has no parent, so there is no child count from which a negative sibling index could
        // be resolved.
        Set("TOP", new SceneObject("Top"));
        // AFTER is set only if the chunk carries on past the failed call, and N = 0 shows that not
        // even a nil came back.
        Lua(Lib + "N = select('#', " + call + ") AFTER = true");
        Assert.Equal(("0", "true"), (Global("N"), Global("AFTER")));
        var error = Assert.Single(Errors);
        Assert.Contains(message, error);
        // The first line holds the message and the rest the stack, so the search for a frame
        // starts at the line break.
        Assert.Contains(" at ", error[error.IndexOf('\n')..]);
        // Matters for the `LogW` case: a line that cannot be formatted must not also appear as a
        // warning.
        Assert.DoesNotContain(log.Lines, l => l.type == LogType.Warning);
    }

    [Fact]
    public void Below_the_threshold_the_log_functions_read_nothing()
    {
        LogMgr.logLevel = LogMgr.LogLevel.E;
        // Called without arguments, these would raise "string expected, got no value" if they read
        // any, as `LogE` does. Reaching DONE proves that the level is tested first.
        Lua(Lib + "E.LogI() E.LogD() E.LogW() DONE = true");
        Assert.Equal("true", Global("DONE"));
        Assert.Empty(Errors);
        Lua(Lib + "E.LogE('lost {0}', 1)");
        Assert.Contains("lost 1", Errors);
    }

    [Fact]
    public void Log_lines_use_the_invariant_culture_and_have_no_level_prefix()
    {
        // Under a culture with decimal commas, 2.5 would come out as "2,5" if the current culture
        // were used. `{0,4}` pads 7 to four characters, `{1:F2}` gives 1.00, doubled braces become
        // single ones, and nil formats as empty text.
        using (new CommaCulture())
            Lua(Lib + "E.LogW('{0} {1}', true, 2.5) E.LogI('{0,4}|{1:F2}|{2}|{{x}}', 7, 1, {}) E.LogD('d {0}', nil)");
        Assert.Contains((LogType.Warning, "True 2.5"), log.Lines);
        Assert.Contains(log.Lines, l => l.type == LogType.Log && l.text.StartsWith("   7|1.00|table: ", StringComparison.Ordinal) && l.text.EndsWith("|{x}", StringComparison.Ordinal));
        Assert.Contains((LogType.Log, "d "), log.Lines);
    }

    [Fact]
    public void Find_component_upwards_starts_at_the_node_itself()
    {
        var top = new SceneObject("Top");
        var mid = Child(top, "Mid");
        var leaf = Child(mid, "Leaf");
        // Both Mid and Top carry the component, so the result shows where the upward search stops.
        // From Mid it must be Mid's own, and from Leaf the nearest ancestor's, not Top's.
        var own = mid.AddComponent<LuaComponent>();
        top.AddComponent<LuaComponent>();
        Set("MID", mid);
        Set("LEAF", leaf);
        Set("TOP", top);
        // F names an existing node without the component and ends as nil, while N counts zero
        // values because the path itself leads nowhere.
        Lua(Lib + @"
A = E.FindComponent(MID, '..', 'LuaComponent')
B = E.FindComponent(LEAF, '..', 'LuaComponent')
C = E.FindComponent(LEAF, '..', 'Switched')
D = E.FindComponent(TOP, 'Mid', 'LuaComponent')
F = E.FindComponent(TOP, 'Mid/Leaf', 'LuaComponent')
N = select('#', E.FindComponent(TOP, 'Nowhere', 'LuaComponent'))");
        Assert.Same(own, LuaObject("A"));
        Assert.Same(own, LuaObject("B"));
        Assert.Equal(("nil", "nil", "0"), (Global("C"), Global("F"), Global("N")));
        Assert.Same(own, LuaObject("D"));
    }

    /// <summary>
    /// Pops the value it fetched so that repeated reads do not grow the Lua stack. The result is
    /// null when the global no longer holds an object.
    /// </summary>
    private object? LuaObject(string global)
    {
        LuaAPI.GetGlobal(L, global);
        object? o = LuaAPI.ToUserData(L, -1);
        LuaAPI.Pop(L, 1);
        return o;
    }

    [Fact]
    public void New_children_and_sibling_indexes_count_negative_places_from_the_end()
    {
        var parent = new SceneObject("P");
        for (int i = 0; i < 4; i++) Child(parent, "c" + i);
        var template = new SceneObject("Tpl");
        // The template is inactive, so the ACTIVE check proves that the new child is switched on
        // and does not inherit that state.
        template.SetActive(false);
        Set("PARENT", parent);
        Set("TPL", template);
        // Negative places count with the new child included: five children and -2 give index 5 - 2
        // = 3, just before c3.
        Lua(Lib + "NEW = E.NewChild(PARENT, TPL, 'new', -2) NAME = NEW.name ACTIVE = E.IsActive(NEW)");
        Assert.Equal(new[] { "c0", "c1", "c2", "new", "c3" }, Names(parent));
        Assert.Equal(("new", "true"), (Global("NAME"), Global("ACTIVE")));
        // Here -1 means 5 - 1 = 4, the last place. NEW then moves to 0, giving new, c1, c2, c3,
        // c0.
        Lua(Lib + "E.SetSibling(E.FindSceneObject(PARENT, 'c0'), -1) E.SetSibling(NEW, 0)");
        Assert.Equal(new[] { "new", "c1", "c2", "c3", "c0" }, Names(parent));
        Lua(Lib + "M = E.NewChild(PARENT, 'No/Such/Template')");
        Assert.Equal("nil", Global("M"));
        // A missing template is reported as a warning, unlike the logged errors of a failed host
        // call.
        Assert.Contains(log.Lines, l => l.type == LogType.Warning && l.text.Contains("No/Such/Template"));
    }

    [Fact]
    public void Set_parent_without_keeping_the_world_place_resets_a_plain_node_but_not_a_layout_node()
    {
        var parent = new SceneObject("P");
        // The parent is moved and scaled so that keeping the world place and resetting the local
        // one give different numbers.
        parent.transform.position = new Vector3(5, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var plain = new SceneObject("Plain");
        var layout = new SceneObject("Layout");
        layout.AddComponent<RectTransform>();
        foreach (var t in new[] { plain.transform, layout.transform })
        {
            t.localPosition = new Vector3(1, 2, 3);
            t.localRotation = Quaternion.Euler(0, 90, 0);
            t.localScale = new Vector3(3, 3, 3);
        }
        Set("P", parent);
        Set("PLAIN", plain);
        // Passes the transform instead of the scene object, so this also covers the other kind of
        // argument the function accepts.
        Set("LAYOUT", layout.transform);
        Lua(Lib + "E.SetParent(PLAIN, P, false) E.SetParent(LAYOUT, P, false)");
        Assert.True(plain.transform.parent == parent.transform && layout.transform.parent == parent.transform);
        Assert.Equal((Vector3.zero, Quaternion.identity, Vector3.one), (plain.transform.localPosition, plain.transform.localRotation, plain.transform.localScale));
        Assert.Equal(new Vector3(1, 2, 3), layout.transform.localPosition);
        Assert.Equal(new Vector3(3, 3, 3), layout.transform.localScale);

        // With the third argument left out the world place is kept: local zero under a parent at x
        // = 5 stays at (5, 0, 0).
        Lua(Lib + "E.SetParent(PLAIN, nil)");
        Assert.True(plain.transform.parent == null);
        Assert.Equal(new Vector3(5, 0, 0), plain.transform.position);
    }

    [Fact]
    public void Positions_default_to_their_current_components_in_local_or_world_space()
    {
        var parent = new SceneObject("P");
        parent.transform.position = new Vector3(10, 0, 0);
        var node = Child(parent, "N");
        node.transform.localPosition = new Vector3(1, 2, 3);
        Set("NODE", node);
        // The node starts at world (11, 2, 3). Setting only y gives (11, 5, 3), and adding 1 and
        // -1 gives (12, 5, 2), returned in world space because of the final false. `GetPosition`
        // defaults to local space, where the parent's 10 is taken off: (2, 5, 2).
        Lua(Lib + "E.SetPosition(NODE, nil, 5) A = table.concat({E.AddPosition(NODE, 1, nil, -1, false)}, ',') B = table.concat({E.GetPosition(NODE)}, ',')");
        Assert.Equal(("12,5,2", "2,5,2"), (Global("A"), Global("B")));
    }

    [Fact]
    public void Re_active_without_a_delay_disables_and_enables_once()
    {
        var go = new SceneObject("Go");
        var com = go.AddComponent<Switched>();
        Set("GO", go);
        Lua(Lib + "E.ReActive(GO)");
        // One enable comes from adding the component and the second from `ReActive`, with the
        // single disable between them.
        Assert.Equal((2, 1), (com.enables, com.disables));
        Assert.True(go.activeSelf);
    }

    [Fact]
    public void Delayed_activation_waits_game_time_and_stops_with_it()
    {
        var go = new SceneObject("Go");
        var child = Child(go, "Sub");
        Set("GO", go);
        // At time scale 0 the six steps of 0.5 seconds add no game time, so neither one-second
        // delay may run out.
        Time.timeScale = 0f;
        clock.frameStep = 0.5;
        Lua(Lib + "E.SetActive(GO, false, 1, 'Sub') E.ReActive(GO, 1)");
        // `ReActive` switches the object off at once; only switching it back on is delayed.
        Assert.False(go.activeSelf);
        for (int i = 0; i < 6; i++) Engine.Step();
        Assert.False(go.activeSelf);
        Assert.True(child.activeSelf);
        Time.timeScale = 1f;
        // Four steps make two seconds of game time, enough for both delays. The child's own flag
        // must change even though its parent was inactive while the delay ran.
        for (int i = 0; i < 4; i++) Engine.Step();
        Assert.True(go.activeSelf);
        Assert.False(child.activeSelf);
    }

    [Fact]
    public void Enabling_tells_script_components_colliders_and_other_behaviours_apart()
    {
        var go = new SceneObject("Go");
        var script = go.AddComponent<Switched>();
        var box = go.AddComponent<BoxCollider>();
        var cam = go.AddComponent<Camera>();
        Set("GO", go);
        clock.frameStep = 0.25;
        // The collider is switched by its exact name and queried by its base type's name. For the
        // camera, `IsEnable` answers false whether it is on or off, so its real state is read from
        // `cam.enabled` below.
        Lua(Lib + @"
E.SetEnable(GO, 'Switched', false) E.SetEnable(GO, 'BoxCollider', false) E.SetEnable(GO, 'Camera', false)
A = table.concat({ tostring(E.IsEnable(GO, 'Switched')), tostring(E.IsEnable(GO, 'Collider')), tostring(E.IsEnable(GO, 'Camera')) }, ',')
E.SetEnable(GO, 'Camera', true) E.SetEnable(GO, 'Switched', true, 0.5)
B = tostring(E.IsEnable(GO, 'Camera')) .. ',' .. tostring(E.IsEnable(GO, 'Switched')) .. ',' .. tostring(E.IsEnable(GO, 'Nothing'))");
        Assert.Equal("false,false,false", Global("A"));
        Assert.False(box.enabled);
        Assert.True(cam.enabled);
        Assert.Equal("false,false,false", Global("B"));
        // Three steps of 0.25 seconds pass the 0.5 second delay; until then B still has to report
        // the script as off.
        Engine.Step();
        Engine.Step();
        Engine.Step();
        Assert.True(script.enabled);
        Assert.Equal("true", Global("require('libengine').IsEnable(GO, 'Switched')"));
    }

    [Fact]
    public void Components_are_found_added_and_removed_by_name_or_type_object()
    {
        var go = new SceneObject("Go");
        Set("GO", go);
        // Pushes the type itself as light userdata, so that the functions can be tried with a type
        // object as well as a name.
        LuaAPI.PushLightUserData(L, typeof(Switched));
        LuaAPI.SetGlobal(L, "SWITCHED");
        // A is taken before anything is added. The first add goes by type object and returns the
        // component; the second, by name on an object that now has one, gives nil. A number as
        // type or a nil object makes `HasComponent` answer false, not fail.
        Lua(Lib + @"
A = tostring(E.HasComponent(GO, 'Switched')) .. ',' .. tostring(E.HasComponent(GO, SWITCHED))
C = E.AddComponent(GO, SWITCHED) N = E.AddComponent(GO, 'Switched')
B = tostring(E.HasComponent(GO, 'Client.Tests.Lualibs.Switched')) .. ',' .. tostring(E.HasComponent(GO, 5)) .. ',' .. tostring(E.HasComponent(nil, 'Switched'))
E.DelComponent(GO, 'Switched')");
        Assert.Equal(("false,false", "true,false,false", "nil"), (Global("A"), Global("B"), Global("N")));
        Assert.Same(go.GetComponent<Switched>(), LuaObject("C"));
        // Removal takes effect during the step, so the check has to come after it.
        Engine.Step();
        Assert.True(go.GetComponent<Switched>() == null);
    }

    [Fact]
    public void Delete_detaches_the_script_handle_at_once()
    {
        var go = new SceneObject("Go");
        Set("GO", go);
        // Both reads sit in the same chunk as the delete, with no step between, so they show that
        // the handle is cut immediately and not at the end of the frame.
        Lua(Lib + "E.Delete(GO) A = E.IsObject(GO) N = tostring(GO)");
        Assert.Equal(("false", "null"), (Global("A"), Global("N")));
        Assert.Null(LuaObject("GO"));
        Engine.Step();
        // The C# variable still holds a reference; the engine's comparison reports a destroyed
        // object as equal to null.
        Assert.True(go == null);
        // Deleting through a handle already cut, or deleting nil, must do nothing and log nothing.
        Lua(Lib + "E.Delete(GO) E.Delete(nil) DONE = true");
        Assert.Equal("true", Global("DONE"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Find_and_messages_reach_only_active_objects()
    {
        var root = new SceneObject("LibRoot");
        var a = Child(root, "A");
        var b = Child(a, "Target");
        var got = new List<object?>();
        var receiver = b.AddComponent<Receiver>();
        // The receiver writes into the test's own list, so its messages can be checked without
        // going back to the component.
        receiver.seen = got;
        Set("ROOT", root);
        // The second message is sent after the root is switched off and must not arrive, although
        // `FindSceneObject` still finds the inactive target.
        Lua(Lib + @"
A = E.Find('LibRoot/A/Target').name
B = E.FindByName(ROOT, 'Target').name
C = E.FindByName(nil, 5)
E.SendMessage('LibRoot/A/Target', 'Hear', 3)
E.SetActive(ROOT, false)
E.SendMessage(E.FindSceneObject(ROOT, 'A/Target'), 'Hear', 4)
L = E.SetLayer(ROOT, 'UI') M = E.SetLayer(ROOT, 'NoSuchLayer')");
        Assert.Equal(("Target", "Target", "nil"), (Global("A"), Global("B"), Global("C")));
        // Only the first message got through, and the Lua number 3 reached C# as a float.
        Assert.Equal(new object?[] { 3f }, got);
        Assert.Equal(("5", "-1"), (Global("L"), Global("M")));
        // `SetLayer` reached the grandchild and returned 5. The unknown layer name gave -1 and
        // left the layer as it was.
        Assert.Equal(5, b.layer);
    }

    [Fact]
    public void Get_component_safely_adds_what_is_missing_and_logs_a_missing_object()
    {
        var go = new SceneObject("Safe");
        Child(go, "Inner");
        var added = LibWidget.GetComponentSafely<Switched>("Safe/Inner");
        Assert.True(added != null && added.sceneObject.name == "Inner");
        // A second call has to return the component added by the first, not add another.
        Assert.True(LibWidget.GetComponentSafely<Switched>("Safe/Inner") == added);
        Assert.Null(LibWidget.GetComponentSafely<Switched>("Safe/Nowhere"));
        Assert.Contains(Errors, e => e.EndsWith("Find Switched at Safe/Nowhere = null!", StringComparison.Ordinal));
    }
}

/// <summary>Records the values of the "Hear" messages it receives.</summary>
public sealed class Receiver : ScriptBehaviour
{
    public List<object?> seen = new();
    /// <summary>
    /// Found by its name through `SendMessage`, with no direct C# caller, so renaming it silently
    /// breaks the link with the Lua text.
    /// </summary>
    private void Hear(object? value) => seen.Add(value);
}
