/*
 * Checks how the command line and the input timeline are parsed, mostly through the exact words a
 * user sees when something is wrong. GameOptions.Parse throws UsageException for a faulty command
 * line, and Program.Main turns that into exit code 2 with the usage text on the error stream.
 * InputTimeline.Parse throws StartupException, whose message names the source, the event and the
 * field.
 */
using Game;

namespace Game.Tests;

public sealed class GameOptionsTests
{
    [Fact]
    public void Every_option_is_read_in_either_form()
    {
        // Mixes the two forms on purpose: "--data=/tmp/d" carries its value inline, while
        // "--frames" and "--size" take the next argument.
        var o = GameOptions.Parse(new[] { "--headless", "--frames", "300", "--data=/tmp/d", "--size", "640x360" });
        Assert.True(o.headless);
        Assert.Equal(300, o.frames);
        Assert.Equal("/tmp/d", o.dataDir);
        Assert.Equal((640, 360), (o.width, o.height));
        Assert.Null(o.screenshot);

        var w = GameOptions.Parse(new[] { "--screenshot", "shot.png", "--frames=1" });
        Assert.False(w.headless);
        Assert.Equal("shot.png", w.screenshot);
        Assert.Equal(1, w.frames);
        // Neither the size nor the scene was given, so these are the defaults.
        Assert.Equal((1280, 720), (w.width, w.height));
        Assert.Equal("start", w.scene);
        Assert.Equal("render-lab", GameOptions.Parse(new[] { "--scene", "render-lab" }).scene);
        Assert.Equal("tone 440 Hz", GameOptions.Parse(new[] { "--microphone=tone:440" }).microphone!.name);
    }

    [Fact]
    public void The_battle_option_opens_the_battle_scene_with_an_optional_script()
    {
        // The script is optional, so "--frames" straight after "--battle" must be read as the next
        // option and not as a script name: battleScript stays null and frames becomes 9.
        var plain = GameOptions.Parse(new[] { "--battle", "--frames", "9" });
        Assert.Equal((true, "battle", null, 9), (plain.battle, plain.scene, plain.battleScript, plain.frames));
        // GetTempFileName also creates the file, which is needed because a script that does not
        // exist is refused.
        string script = Path.GetTempFileName();
        try
        {
            Assert.Equal(script, GameOptions.Parse(new[] { "--battle", script, "--headless" }).battleScript);
            Assert.Equal(script, GameOptions.Parse(new[] { "--battle=" + script }).battleScript);
        }
        finally { File.Delete(script); }
    }

    /// <summary>
    /// In each row the first text is the expected message and the rest become the command line
    /// through params. "-3" has to be taken as the value of "--frames" and refused as such, not
    /// reported as an unknown option. The last two "--screenshot" rows hold options that are valid
    /// alone and clash only together. The rows with rooted paths expect Unix-style names, since the
    /// wav message includes the full path as .NET reports it.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'scene'", "scene")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number of frames, not '-3'", "--frames", "-3")]
    [InlineData("--frames needs a whole number of frames, not '1.5'", "--frames", "1.5")]
    [InlineData("--size needs WIDTHxHEIGHT in pixels (e.g. 1280x720), not '0x10'", "--size", "0x10")]
    [InlineData("--size needs WIDTHxHEIGHT in pixels (e.g. 1280x720), not '800'", "--size=800")]
    [InlineData("--data needs a non-empty value", "--data=")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--scene needs the name of a scene of content/scenes, not '../start'", "--scene", "../start")]
    [InlineData("--scene needs the name of a scene of content/scenes, not 'a/b'", "--scene=a/b")]
    [InlineData("--microphone: a fed microphone is tone:HZ or wav:FILE, not 'hw:0'", "--microphone", "hw:0")]
    [InlineData("--microphone: cannot read /nonexistent.wav: Could not find file '/nonexistent.wav'.", "--microphone", "wav:/nonexistent.wav")]
    [InlineData("--battle names no script file: /nonexistent.lua", "--battle", "/nonexistent.lua")]
    [InlineData("--screenshot needs a window; it cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--screenshot needs at least one frame to draw; --frames 0 draws none", "--frames", "0", "--screenshot", "a.png")]
    [InlineData("--input names no file: /nonexistent.json", "--input", "/nonexistent.json")]
    [InlineData("--input names a folder, not a file: /", "--input", "/")]
    [InlineData("--lua-root names no folder: /nonexistent", "--lua-root", "/nonexistent")]
    public void Faulty_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        // Throws accepts exactly UsageException, so a derived or other exception also fails the
        // row.
        var e = Assert.Throws<UsageException>(() => GameOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Unknown_options_exit_with_usage_code_2()
    {
        var err = Console.Error;
        var captured = new StringWriter();
        // The error stream belongs to the whole process, so it is put back in the finally block
        // even when the assertion fails; otherwise later tests would write into this buffer.
        Console.SetError(captured);
        try
        {
            Assert.Equal(2, Program.Main(new[] { "--nope" }));
        }
        finally
        {
            Console.SetError(err);
        }
        Assert.Contains("unknown option '--nope'", captured.ToString());
        Assert.Contains("usage:", captured.ToString());
    }

    [Fact]
    public void Help_names_every_host_message_the_inline_form_and_the_window_keys()
    {
        // The loop follows the bus's own list, so a host message added there without a mention in
        // the usage text fails here.
        foreach (string name in HostMessageBus.Known) Assert.Contains(name, GameOptions.Usage);
        Assert.Contains("--name=value", GameOptions.Usage);
        foreach (string key in new[] { "F9", "F10", "F11" }) Assert.Contains(key, GameOptions.Usage);
    }

    [Fact]
    public void A_screenshot_in_the_place_of_a_folder_is_refused()
    {
        // The folder's name ends in .png, so being a folder is the only thing wrong with it.
        string folder = Directory.CreateTempSubdirectory("shot").FullName + ".png";
        Directory.CreateDirectory(folder);
        try
        {
            Assert.Equal("--screenshot names a folder, not a file: " + folder, Assert.Throws<UsageException>(() => GameOptions.Parse(new[] { "--screenshot", folder })).Message);
        }
        finally
        {
            Directory.Delete(folder);
        }
    }
}

/// <summary>What a faulty input timeline says: the event and the field.</summary>
public sealed class InputTimelineTests
{
    /// <summary>
    /// Events are counted from 0 and the first faulty one is reported: in the row with two events,
    /// event 0 has a frame but no action, so its message comes before the bad touch of event 1.
    /// That row gives just the start of the message, without the list of accepted fields.
    /// </summary>
    [Theory]
    [InlineData("[{\"frame\": 1, \"key\": \"Space\"}]", "it needs an object {\"events\": [...]}, not an array")]
    [InlineData("{\"events\": 5}", "it needs an \"events\" array")]
    [InlineData("{\"events\": [7]}", "event 0 needs to be an object, not the number 7")]
    [InlineData("{\"events\": [{\"frame\": \"3\", \"key\": \"Space\"}]}", "event 0 \"frame\" needs a whole number, not the text \"3\"")]
    [InlineData("{\"events\": [{\"frame\": 2, \"key\": \"Space\", \"down\": \"yes\"}]}", "event 0 \"down\" needs true or false, not the text \"yes\"")]
    [InlineData("{\"events\": [{\"frame\": 0}, {\"frame\": 1, \"touch\": {\"x\": \"10\"}}]}", "event 0 needs one of")]
    [InlineData("{\"events\": [{\"frame\": 1, \"touch\": {\"x\": \"10\"}}]}", "event 0, its touch, \"x\" needs a number, not the text \"10\"")]
    [InlineData("{\"events\": [{\"frame\": 1, \"touch\": 3}]}", "event 0, its touch, needs to be an object, not the number 3")]
    [InlineData("{\"events\": [{\"frame\": 1, \"key\": 32}]}", "event 0 \"key\" needs a text, not the number 32")]
    [InlineData("{\"events\": [{\"frame\": 4, \"screenshot\": \"shot.jpg\"}]}", "event 0: the screenshot shot.jpg needs a name ending in .png")]
    public void A_faulty_timeline_names_the_event_and_the_field(string json, string message)
    {
        // The JSON is passed as text, and "t.json" is the name the message has to quote, so no
        // such file is needed.
        var e = Assert.Throws<StartupException>(() => InputTimeline.Parse(json, "t.json"));
        Assert.StartsWith("input timeline t.json: " + message, e.Message);
    }

    [Fact]
    public void The_documented_form_reads()
    {
        var t = InputTimeline.Parse("""{"events": [{"frame": 3, "touch": {"id": 0, "x": 10, "y": 20, "down": true}}, {"frame": 5, "key": "Space"}, {"frame": 9, "screenshot": "shot.png"}]}""");
        // The events are at frames 3, 5 and 9, so a screenshot counts towards the last frame as
        // input does. The key event also shows that "down" may be left out.
        Assert.Equal(9, t.lastFrame);
    }
}
