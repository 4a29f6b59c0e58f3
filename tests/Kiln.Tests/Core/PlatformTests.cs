/*
 * Checks the engine's platform side: input, time, quitting, backends and the writable folder.
 * Input tests feed raw events and then call Engine.Step, which turns what was fed into the state
 * that the Input getters report for that frame. Time tests rely on the inherited clock advancing
 * 0.25 s per frame. The last theory replays small scripts of input steps with Input.modal switched
 * on and off, recording what the screen under a movie can see.
 */
namespace Kiln.Tests.Core;

public class PlatformTests : EngineTest
{
    [Fact]
    public void Keys_are_down_and_up_for_exactly_one_frame()
    {
        Input.FeedKey(KeyCode.Escape, true);
        Assert.False(Input.GetKeyDown(KeyCode.Escape)); // latched at the next frame
        Engine.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKey(KeyCode.Escape) && Input.anyKeyDown);
        Assert.True(Input.GetKeyDown("escape"));
        // With nothing new fed, the down edge ends after its one frame while the key itself stays
        // held.
        Engine.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Input.FeedKey(KeyCode.Escape, false);
        Engine.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
        Engine.Step();
        Assert.False(Input.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_still_seen()
    {
        // Both events arrive before the step, so the frame must report both edges even though the
        // key ends up released. Keeping just the final state would lose the tap.
        Input.FeedKey(KeyCode.Space, true);
        Input.FeedKey(KeyCode.Space, false);
        Engine.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void The_mouse_is_touch_zero()
    {
        Input.FeedMousePosition(new Vector2(10, 20));
        Input.FeedMouseButton(0, true);
        Engine.Step();
        Assert.Equal(1, Input.touchCount);
        var t = Input.GetTouch(0);
        Assert.Equal((TouchPhase.Began, new Vector2(10, 20)), (t.phase, t.position));
        Input.FeedMousePosition(new Vector2(15, 20));
        Engine.Step();
        // The delta is measured from the previous frame's position: 15 - 10 = 5 on x.
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 0)), (Input.GetTouch(0).phase, Input.GetTouch(0).deltaPosition));
        Input.FeedMouseButton(0, false);
        Engine.Step();
        // The release frame still exposes the touch, with phase Ended; it leaves the count one
        // frame later.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonUp(0));
        Engine.Step();
        Assert.Equal(0, Input.touchCount);
    }

    // Frames with nothing fed take a shorter way: what was fed last still ends, and a held finger stays.
    [Fact]
    public void Frames_with_nothing_fed_end_last_frames_movement_scroll_and_text_and_keep_a_held_finger()
    {
        Input.FeedMousePosition(new Vector2(40, 0));
        Input.FeedScroll(new Vector2(0, 2));
        Input.FeedText("a");
        Input.FeedTouch(3, true, new Vector2(5, 5));
        Engine.Step();
        // 40 units of mouse movement read as 4 on the axis, a factor of 0.1. The count is 1
        // because the finger is down and no mouse button is.
        Assert.Equal((4f, 2f, "a", 1), (Input.GetAxis("Mouse X"), Input.mouseScrollDelta.y, Input.inputString, Input.touchCount));
        // Two idle frames: the first ends the fed movement, scroll and text, and the second checks
        // that they stay ended while the unfed finger remains, now Stationary.
        Engine.Step();
        Engine.Step();
        Assert.Equal((0f, 0f, "", TouchPhase.Stationary), (Input.GetAxis("Mouse X"), Input.mouseScrollDelta.y, Input.inputString, Input.GetTouch(0).phase));
        Input.FeedTouch(3, false, new Vector2(5, 5));
        Engine.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Engine.Step();
        Engine.Step();
        Assert.Equal(0, Input.touchCount);
        // Reusing finger id 3 starts a new touch. Its delta must be zero, not the (4, 4) from
        // where the earlier touch was lifted.
        Input.FeedTouch(3, true, new Vector2(9, 9));
        Engine.Step();
        Assert.Equal((TouchPhase.Began, new Vector2(9, 9), Vector2.zero), (Input.GetTouch(0).phase, Input.GetTouch(0).position, Input.GetTouch(0).deltaPosition));
    }

    public static TheoryData<KeyCode, string> KeyNames => new()
    {
        { KeyCode.Escape, "Escape" }, { KeyCode.Return, "Return" }, { KeyCode.A, "A" }, { KeyCode.Alpha1, "Alpha1" },
        { KeyCode.UpArrow, "UpArrow" }, { KeyCode.F12, "F12" }, { KeyCode.Mouse0, "Mouse0" },
    };

    [Theory]
    [MemberData(nameof(KeyNames))]
    public void Key_codes_have_their_names_as_text(KeyCode key, string name)
    {
        Assert.Equal(name, key.ToString());
    }

    [Fact]
    public void Time_follows_the_stepped_clock_and_the_time_scale()
    {
        Frames(4);
        // Four frames of 0.25 s give 1 s on both clocks while the scale is 1.
        Assert.Equal((4, 1f, 1f, 0.25f), (Time.frameCount, Time.time, Time.unscaledTime, Time.deltaTime));
        Time.timeScale = 0.5f;
        Frames(2);
        // At half speed two frames add 2 * 0.125 to game time (1.25) and 2 * 0.25 to unscaled time
        // (1.5).
        Assert.Equal((1.25f, 1.5f, 0.125f, 0.25f), (Time.time, Time.unscaledTime, Time.deltaTime, Time.unscaledDeltaTime));
        clock.Advance(10);
        // Real time follows the clock without a frame being stepped: 1.5 + 10 = 11.5.
        Assert.Equal(11.5f, Time.realtimeSinceStartup);
        Engine.Step(); // a long stall counts at most maximumDeltaTime of game time
        Assert.Equal(1.25f + Time.maximumDeltaTime * 0.5f, Time.time, 4);
        // A negative scale is refused and the previous value stays.
        Time.timeScale = -1f;
        Assert.Equal(0.5f, Time.timeScale);
    }

    [Fact]
    public void Quit_runs_the_quit_handlers_and_stops_the_loop()
    {
        var order = new List<string>();
        Application.quitting += () => order.Add("quitting");
        Application.Quit();
        // The handlers run inside Quit itself, with no frame stepped. Run then returns 0 although
        // five frames were requested.
        Assert.Equal(new[] { "quitting" }, order);
        Assert.Equal(0, Engine.Run(5));
        Assert.False(Application.isPlaying);
    }

    [Fact]
    public void Backends_are_called_around_the_frame()
    {
        var order = new List<string>();
        var backend = new Probe(order);
        Engine.AddBackend(backend);
        // The list must be assigned before the first step, since LateUpdate writes to it and the
        // field starts out null.
        new SceneObject("o").AddComponent<Late>().order = order;
        Engine.Step();
        Application.Quit();
        // Scripts run between the backend's BeginFrame and Render, and quitting is what triggers
        // Shutdown.
        Assert.Equal(new[] { "begin", "late", "render", "shutdown" }, order);
    }

    private sealed class Late : ScriptBehaviour
    {
        public List<string> order = null!;
        protected override void LateUpdate() => order.Add("late");
    }

    private sealed class Probe(List<string> order) : IEngineBackend
    {
        public void BeginFrame() => order.Add("begin");
        public void Render() => order.Add("render");
        public void Shutdown() => order.Add("shutdown");
    }

    [Fact]
    public void The_writable_folder_comes_from_the_override_then_the_command_line_then_the_environment()
    {
        // Backslashes are turned into forward slashes because the path is compared as text with
        // persistentDataPath.
        string a = Directory.CreateTempSubdirectory("kiln-a").FullName.Replace('\\', '/');
        string b = Directory.CreateTempSubdirectory("kiln-b").FullName.Replace('\\', '/');
        string c = Directory.CreateTempSubdirectory("kiln-c").FullName.Replace('\\', '/');
        // The variable belongs to the whole process, so its value is kept and put back in the
        // finally block even when an assertion fails.
        string? saved = Environment.GetEnvironmentVariable(Application.DataDirVariable);
        try
        {
            Environment.SetEnvironmentVariable(Application.DataDirVariable, c);
            // Without "--data" the environment decides. The weaker sources are left set as
            // stronger ones are added, so each later assertion proves precedence, not mere
            // fallback.
            Application.SetCommandLine(new[] { "game" });
            Assert.Equal(c, Application.persistentDataPath);
            Application.SetCommandLine(new[] { "game", "--data", b });
            Assert.Equal(b, Application.persistentDataPath);
            Application.SetPersistentDataPath(a);
            Assert.Equal(a, Application.persistentDataPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Application.DataDirVariable, saved);
        }
    }
    // Steps: "M"/"N" a full-screen movie shows/goes (no frame); otherwise one frame after "d"/"u" finger 1 down/up,
    // "c"/"r" left button down/up, "k" space down, "s" nothing. Each frame reads what the screen under the
    // movie sees: touch phases, "D" button down, "K" key down, and "*" for the press only the movie hears.
    public static TheoryData<string, string[]> ModalCases => new()
    {
        { "M; d; u; N; d; u", new[] { "*", "", "Began", "Ended" } },
        // A finger the screen saw go down is cancelled, not lifted, so it clicks nothing.
        { "d; M; s; u; N; s", new[] { "Began", "Canceled", "", "" } },
        // The press that ends the movie stays hidden until lifted.
        { "M; c; N; s; r; c", new[] { "*", "", "", "BeganD" } },
        { "M; k; N; s", new[] { "", "" } },
        { "k; M; s", new[] { "K", "" } },
    };

    [Theory]
    [MemberData(nameof(ModalCases))]
    public void Under_a_full_screen_movie_no_press_reaches_the_screen_and_only_the_movie_hears_it(string script, string[] expected)
    {
        var seen = new List<string>();
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            switch (step)
            {
                // Switching the movie takes no frame: continue skips the step and the record, so
                // "M" and "N" have no entry in the expected list. "s" matches no case and falls
                // through to a frame with nothing fed.
                case "M": Input.modal = true; continue;
                case "N": Input.modal = false; continue;
                case "d": Input.FeedTouch(1, true, new Vector2(10, 10)); break;
                case "u": Input.FeedTouch(1, false, new Vector2(10, 10)); break;
                case "c": Input.FeedMouseButton(0, true); break;
                case "r": Input.FeedMouseButton(0, false); break;
                case "k": Input.FeedKey(KeyCode.Space, true); break;
            }
            Engine.Step();
            string phases = string.Concat(Enumerable.Range(0, Input.touchCount).Select(i => Input.GetTouch(i).phase.ToString()));
            // In "M; c; N; s; r; c" the first press yields "*" alone and the last "BeganD", since
            // the left button is also touch zero. A key pressed under the movie gives an empty
            // entry, as modalPress does not report it.
            seen.Add(phases + (Input.GetMouseButtonDown(0) ? "D" : "") + (Input.GetKeyDown(KeyCode.Space) ? "K" : "") + (Input.modalPress ? "*" : ""));
        }
        Assert.Equal(expected, seen);
    }
}
