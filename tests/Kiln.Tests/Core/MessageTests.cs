/*
 * Checks how SendMessage and its relatives find methods by name, and how the engine copes when
 * callbacks throw or change the scene. The nested components are the receivers: most note their
 * calls in a list of their own, which the test compares afterwards. Each test starts with a fresh
 * root object and one child. Messages run at once inside the call, except host messages, which
 * wait for the next frame.
 */
namespace Kiln.Tests.Core;

public class MessageTests : EngineTest
{
    public class Receiver : ScriptBehaviour
    {
        public readonly List<string> got = new();
        public void Hit() => got.Add("Hit");
        /// <summary>
        /// Private on purpose: a message reaches a method whatever its access.
        /// </summary>
        private void Damage(int amount) => got.Add("Damage " + amount);
        public void Named(string? who) => got.Add("Named " + (who ?? "null"));
        public void Fail() => throw new InvalidOperationException("handler failed");
        /// <summary>
        /// Both an engine callback and a message target. Tests that run no frame see it only when
        /// it is sent by name.
        /// </summary>
        protected override void Start() => got.Add("Start");
    }

    public class Plain : ScriptBehaviour { }

    /// <summary>
    /// Throws on creation and again in each frame, to show that one failing component does not stop
    /// the others.
    /// </summary>
    public class Thrower : ScriptBehaviour
    {
        protected override void Awake() => throw new InvalidOperationException("awake failed");
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    public class Counter : ScriptBehaviour
    {
        public int updates;
        protected override void Update() => updates++;
    }

    private readonly SceneObject m_Root;
    private readonly SceneObject m_Child;

    public MessageTests()
    {
        m_Root = new SceneObject("root");
        m_Child = new SceneObject("child");
        m_Child.transform.SetParent(m_Root.transform);
    }

    /// <summary>
    /// The null rows differ: "Hit" takes no argument, while "Named" takes one and must be called
    /// with null.
    /// </summary>
    public static TheoryData<string, object?, string> Sends => new()
    {
        { "Hit", null, "Hit" },
        { "Damage", 5, "Damage 5" },
        { "Named", "ann", "Named ann" },
        { "Named", null, "Named null" },
        { "Start", null, "Start" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Messages_reach_every_component_with_a_method_of_that_name(string method, object? arg, string expected)
    {
        var a = m_Root.AddComponent<Receiver>();
        var b = m_Root.AddComponent<Receiver>();
        // Has no method of the name sent. It must not cause an error while others on the object
        // receive the message.
        m_Root.AddComponent<Plain>();
        m_Root.SendMessage(method, arg);
        Assert.Equal(new[] { expected }, a.got);
        Assert.Equal(new[] { expected }, b.got);
        Assert.Empty(Errors);
    }

    public class ValueReceiver : ScriptBehaviour
    {
        public readonly List<string> got = new();
        public void Hit() => got.Add("Hit");
        public void Damage(int amount) => got.Add("Damage " + amount);
        public void Wide(object o) => got.Add("Wide " + o.GetType().Name);
        public void Both() => got.Add("Both()");
        public void Both(Vector2 v) => got.Add("Both " + v.x + "," + v.y);
    }

    /// <summary>
    /// An int parameter does not take 2.5f, so nothing is called, while a method without parameters
    /// takes any value and drops it. With two overloads the one that fits the value wins, and 3,
    /// which is no Vector2, falls back to Both().
    /// </summary>
    public static TheoryData<string, object, string> ValueSends => new()
    {
        { "Damage", 5, "Damage 5" },
        { "Damage", 2.5f, "" },
        { "Hit", 7, "Hit" },
        { "Wide", new Vector2(1, 2), "Wide Vector2" },
        { "Both", new Vector2(1, 2), "Both 1,2" },
        { "Both", 3, "Both()" },
    };

    /// <summary>
    /// The test data holds the value as object. Each case unpacks it into a typed local, so that
    /// the call is made with its own type and not with object. A new kind of value in ValueSends
    /// needs a case here.
    /// </summary>
    private static void SendUnboxed(SceneObject go, string method, object value, SendMessageOptions options)
    {
        switch (value)
        {
            case int i: go.SendMessage(method, i, options); break;
            case float f: go.SendMessage(method, f, options); break;
            case Vector2 v: go.SendMessage(method, v, options); break;
            default: throw new ArgumentException("no such value kind", nameof(value));
        }
    }

    /// <summary>A value sent without a box reaches exactly the methods the boxed form reaches, and reports a missing receiver the same way.</summary>
    [Theory]
    [MemberData(nameof(ValueSends))]
    public void A_value_message_goes_where_its_boxed_form_goes(string method, object value, string expected)
    {
        var boxed = new SceneObject("boxed").AddComponent<ValueReceiver>();
        var unboxed = new SceneObject("unboxed").AddComponent<ValueReceiver>();
        boxed.sceneObject.SendMessage(method, value, SendMessageOptions.RequireReceiver);
        SendUnboxed(unboxed.sceneObject, method, value, SendMessageOptions.RequireReceiver);
        var want = expected.Length == 0 ? Array.Empty<string>() : new[] { expected };
        Assert.Equal(want, boxed.got);
        Assert.Equal(want, unboxed.got);
        // When nothing fits, each of the two sends logs one error, so 2 in all.
        Assert.Equal(expected.Length == 0 ? 2 : 0, Errors.Count());
    }

    public static TheoryData<SendMessageOptions, int> Receiverless => new()
    {
        { SendMessageOptions.RequireReceiver, 1 },
        { SendMessageOptions.DontRequireReceiver, 0 },
    };

    [Theory]
    [MemberData(nameof(Receiverless))]
    public void A_missing_receiver_is_an_error_only_when_required(SendMessageOptions options, int errors)
    {
        m_Root.AddComponent<Plain>(); // its inherited empty Start is not a receiver
        m_Root.SendMessage("Start", options);
        m_Root.SendMessage("Nobody", options);
        // Two sends without a receiver, so 2 errors when one is required and 0 when not.
        Assert.Equal(2 * errors, Errors.Count());
    }

    /// <summary>Receivers that change the object while the message runs.</summary>
    public class Changer : ScriptBehaviour
    {
        /// <summary>
        /// Static, because a receiver may be destroyed before the test reads it. It also lasts from
        /// row to row, so the test clears it first.
        /// </summary>
        public static readonly List<string> log = new();
        public string what = "";

        public void Poke()
        {
            // Noted before the change, so the entry is there even when the component destroys its
            // own object.
            log.Add("poke " + what);
            switch (what)
            {
                case "destroy object": DestroyImmediate(sceneObject); break;
                case "add component": sceneObject.AddComponent<Changer>().what = "added"; break;
                // Index 1 is the second Changer on the object, so this makes sense only for the
                // first one.
                case "destroy next": DestroyImmediate(sceneObject.GetComponents<Changer>()[1]); break;
            }
        }
    }

    public static TheoryData<string, string[]> Changes => new()
    {
        // the rest of the object is gone with it
        { "destroy object", new[] { "poke destroy object" } },
        // an added component waits for the next message
        { "add component", new[] { "poke add component", "poke second" } },
        // a component destroyed before its turn is skipped
        { "destroy next", new[] { "poke destroy next" } },
    };

    /// <summary>
    /// Two receivers are on the object, and only the first one changes it. An added component that
    /// was reached too soon would show as "poke added", a destroyed one that was still called as
    /// "poke second".
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_receiver_may_change_the_object_during_the_message(string what, string[] expected)
    {
        Changer.log.Clear();
        m_Root.AddComponent<Changer>().what = what;
        m_Root.AddComponent<Changer>().what = "second";
        m_Root.SendMessage("Poke");
        Assert.Equal(expected, Changer.log);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The component is both disabled and on an inactive object, so neither state may stop the
    /// message.
    /// </summary>
    [Fact]
    public void Inactive_objects_and_disabled_components_still_receive_messages()
    {
        var a = m_Root.AddComponent<Receiver>();
        a.enabled = false;
        m_Root.SetActive(false);
        m_Root.SendMessage("Hit");
        Assert.Equal(new[] { "Hit" }, a.got);
    }

    [Fact]
    public void An_object_destroyed_at_once_outside_a_frame_is_gone_from_every_lookup_and_engine_list()
    {
        // Lets the engine settle first, so that the count taken next is a stable base for the one
        // after the loop.
        Frames(1);
        int objects = Engine.s_SceneObjects.Count;
        for (int i = 0; i < 100; i++)
        {
            var go = new SceneObject("doomed");
            go.AddComponent<Counter>();
            // Read before the object is destroyed, to look for it by number afterwards. A hundred
            // rounds make any entry left behind show in the count.
            int id = go.GetInstanceID();
            Object.DestroyImmediate(go);
            Assert.True(SceneObject.Find("doomed") == null);
            Assert.DoesNotContain(Object.FindObjectsOfType<SceneObject>(), o => o.GetInstanceID() == id);
        }
        Assert.Equal(objects, Engine.s_SceneObjects.Count);
        Assert.DoesNotContain(Engine.LiveBehaviours(), b => b.sceneObject == null);
    }

    [Fact]
    public void Host_messages_arrive_at_the_next_frame_on_the_named_object()
    {
        var r = m_Root.AddComponent<Receiver>();
        var sender = new Thread(() => Application.SendHostMessage("root", "Named", "low memory"));
        sender.Start();
        // Waiting for the thread makes sure the message is queued before the frame, so the result
        // does not depend on timing.
        sender.Join();
        // An unknown object name is no failure of the sender: the frame logs a warning and goes
        // on.
        Application.SendHostMessage("nobody", "Named", "x");
        Assert.Empty(r.got);
        Engine.Step();
        Assert.Equal(new[] { "Named low memory", "Start" }, r.got); // before the frame's Start
        Assert.Contains(log, l => l.type == LogType.Warning && l.text.Contains("no object named 'nobody'"));
    }

    [Fact]
    public void Broadcast_goes_down_the_tree_and_upwards_goes_up()
    {
        var top = m_Root.AddComponent<Receiver>();
        var low = m_Child.AddComponent<Receiver>();
        m_Root.BroadcastMessage("Hit");
        // Upwards starts with the child itself and goes on to the root, as the broadcast starts
        // with the root itself, so both receivers end with both entries.
        m_Child.SendMessageUpwards("Damage", 2);
        Assert.Equal(new[] { "Hit", "Damage 2" }, top.got);
        Assert.Equal(new[] { "Hit", "Damage 2" }, low.got);
    }

    [Fact]
    public void Failing_callbacks_are_logged_with_their_stack_and_the_frame_goes_on()
    {
        m_Root.AddComponent<Thrower>();
        var counter = m_Child.AddComponent<Counter>();
        var r = m_Child.AddComponent<Receiver>();
        r.SendMessage("Fail");
        Frames(3);
        // The thrower was added first and fails in all three frames, yet the counter gets each of
        // its updates.
        Assert.Equal(3, counter.updates);
        var exceptions = log.Where(l => l.type == LogType.Exception).ToList();
        Assert.Equal(5, exceptions.Count); // awake, the message, three updates
        Assert.Contains("System.InvalidOperationException: awake failed", exceptions[0].text);
        // The log keeps the order of events: Awake failed inside AddComponent, before the message
        // was sent, and the updates came last.
        Assert.Contains("handler failed", exceptions[1].text);
        Assert.All(exceptions, e => Assert.Contains("Tests", e.stack));
    }
}
