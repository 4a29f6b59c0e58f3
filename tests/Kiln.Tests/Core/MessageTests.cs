namespace Kiln.Tests.Core;

public class MessageTests : EngineTest
{
    public class Receiver : ScriptBehaviour
    {
        public readonly List<string> got = new();
        public void Hit() => got.Add("Hit");
        private void Damage(int amount) => got.Add("Damage " + amount);
        public void Named(string? who) => got.Add("Named " + (who ?? "null"));
        public void Fail() => throw new InvalidOperationException("handler failed");
        protected override void Start() => got.Add("Start");
    }

    public class Plain : ScriptBehaviour { }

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

    private readonly SceneObject root;
    private readonly SceneObject child;

    public MessageTests()
    {
        root = new SceneObject("root");
        child = new SceneObject("child");
        child.transform.SetParent(root.transform);
    }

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
        var a = root.AddComponent<Receiver>();
        var b = root.AddComponent<Receiver>();
        root.AddComponent<Plain>();
        root.SendMessage(method, arg);
        Assert.Equal(new[] { expected }, a.got);
        Assert.Equal(new[] { expected }, b.got);
        Assert.Empty(Errors);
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
        root.AddComponent<Plain>(); // its inherited empty Start is not a receiver
        root.SendMessage("Start", options);
        root.SendMessage("Nobody", options);
        Assert.Equal(2 * errors, Errors.Count());
    }

    [Fact]
    public void Host_messages_arrive_at_the_next_frame_on_the_named_object()
    {
        var r = root.AddComponent<Receiver>();
        var sender = new Thread(() => Application.SendHostMessage("root", "Named", "low memory"));
        sender.Start();
        sender.Join();
        Application.SendHostMessage("nobody", "Named", "x");
        Assert.Empty(r.got);
        Engine.Step();
        Assert.Equal(new[] { "Named low memory", "Start" }, r.got); // before the frame's Start
        Assert.Contains(log, l => l.type == LogType.Warning && l.text.Contains("no object named 'nobody'"));
    }

    [Fact]
    public void Broadcast_goes_down_the_tree_and_upwards_goes_up()
    {
        var top = root.AddComponent<Receiver>();
        var low = child.AddComponent<Receiver>();
        root.BroadcastMessage("Hit");
        child.SendMessageUpwards("Damage", 2);
        Assert.Equal(new[] { "Hit", "Damage 2" }, top.got);
        Assert.Equal(new[] { "Hit", "Damage 2" }, low.got);
    }

    [Fact]
    public void Failing_callbacks_are_logged_with_their_stack_and_the_frame_goes_on()
    {
        root.AddComponent<Thrower>();
        var counter = child.AddComponent<Counter>();
        var r = child.AddComponent<Receiver>();
        r.SendMessage("Fail");
        Frames(3);
        Assert.Equal(3, counter.updates);
        var exceptions = log.Where(l => l.type == LogType.Exception).ToList();
        Assert.Equal(5, exceptions.Count); // awake, the message, three updates
        Assert.Contains("System.InvalidOperationException: awake failed", exceptions[0].text);
        Assert.Contains("handler failed", exceptions[1].text);
        Assert.All(exceptions, e => Assert.Contains("Tests", e.stack));
    }
}
