using Game;

namespace Game.Tests;

public sealed class GameOptionsTests
{
    [Fact]
    public void Every_option_is_read_in_either_form()
    {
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
        Assert.Equal((1280, 720), (w.width, w.height));
        Assert.Equal("start", w.scene);
        Assert.Equal("render-lab", GameOptions.Parse(new[] { "--scene", "render-lab" }).scene);
        Assert.Equal("tone 440 Hz", GameOptions.Parse(new[] { "--microphone=tone:440" }).microphone!.name);
    }

    [Fact]
    public void The_battle_option_opens_the_battle_scene_with_an_optional_script()
    {
        var plain = GameOptions.Parse(new[] { "--battle", "--frames", "9" });
        Assert.Equal((true, "battle", null, 9), (plain.battle, plain.scene, plain.battleScript, plain.frames));
        string script = Path.GetTempFileName();
        try
        {
            Assert.Equal(script, GameOptions.Parse(new[] { "--battle", script, "--headless" }).battleScript);
            Assert.Equal(script, GameOptions.Parse(new[] { "--battle=" + script }).battleScript);
        }
        finally { File.Delete(script); }
    }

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
    public void Faulty_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => GameOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Unknown_options_exit_with_usage_code_2()
    {
        var err = Console.Error;
        var captured = new StringWriter();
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
}
