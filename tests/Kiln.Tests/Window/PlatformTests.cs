/*
 * Checks key mapping, font extraction and audio start-up by calling the static classes directly,
 * with no scene and no engine reset. What a run can verify depends on the machine: the font test
 * needs the default font file, and the audio test accepts both a working device and none.
 */
using Kiln;
using Raylib_cs;

namespace Kiln.Tests.Window;

/// <summary>The platform glue that needs no window: keys, fonts, sound start-up.</summary>
[Collection("Window")]
public sealed class PlatformTests
{
    [Theory]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(KeyboardKey.Kp5, KeyCode.Keypad5)]
    [InlineData(KeyboardKey.KpEnter, KeyCode.KeypadEnter)]
    [InlineData(KeyboardKey.Grave, KeyCode.BackQuote)]
    [InlineData(KeyboardKey.NumLock, KeyCode.Numlock)]
    [InlineData(KeyboardKey.LeftShift, KeyCode.LeftShift)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    public void Window_keys_map_to_engine_key_codes(KeyboardKey key, KeyCode code)
    {
        Assert.Contains((key, code), KeyMap.pairs);
    }

    [Fact]
    public void Only_keys_the_engine_has_no_code_for_stay_unmapped()
    {
        var mapped = KeyMap.pairs.Select(p => p.key).ToHashSet();
        var unmapped = Enum.GetValues<KeyboardKey>().Where(k => !mapped.Contains(k)).ToArray();
        // The list is exact, so a key that raylib adds without a matching entry in the map fails
        // here. Sorting by number makes the comparison independent of enumeration order.
        Assert.Equal(new[] { KeyboardKey.Null, KeyboardKey.VolumeUp, KeyboardKey.VolumeDown }, unmapped.OrderBy(k => (int)k).ToArray());
    }

    [Fact]
    public void First_face_of_a_font_collection_stands_alone()
    {
        // On a machine without the default font the test passes with nothing checked.
        if (!File.Exists(FontAtlas.DefaultFontFile)) return;
        var collection = File.ReadAllBytes(FontAtlas.DefaultFontFile);
        var face = FontAtlas.FirstFace(collection);
        // A single face starts with the TrueType version and keeps every table inside the copy.
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, face[..4]);
        int tables = (face[4] << 8) | face[5];
        for (int i = 0; i < tables; i++)
        {
            // The table directory follows a 12-byte header in records of 16 bytes, with big-endian
            // offset and length at bytes 8 and 12 of each; record 2, for example, starts at 44.
            int r = 12 + 16 * i;
            // Going through uint keeps a top byte of 128 or more from turning negative, and adding
            // as long cannot overflow.
            long offset = (uint)((face[r + 8] << 24) | (face[r + 9] << 16) | (face[r + 10] << 8) | face[r + 11]);
            long length = (uint)((face[r + 12] << 24) | (face[r + 13] << 16) | (face[r + 14] << 8) | face[r + 15]);
            Assert.InRange(offset + length, 0, face.Length);
        }
        var plain = new byte[] { 0, 1, 0, 0, 0, 0 };
        // Data that already is a single face comes back as the same array, not as a copy.
        Assert.Same(plain, FontAtlas.FirstFace(plain));
    }

    [Fact]
    public void Sound_start_up_warns_once_when_no_device_can_start()
    {
        using var capture = new LogCapture(allThreads: true);
        string[] Warnings() => capture.Lines.Where(l => l.type == LogType.Warning).Select(l => l.text).ToArray();
        try
        {
            // The device is static and may be running already; stopping it first makes Start
            // really try.
            AudioDevice.Stop();
            bool ready = AudioDevice.Start();
            Assert.Equal(ready, AudioDevice.ready);
            Assert.Equal(ready ? 0 : 1, Warnings().Length);
            Assert.Equal(ready, AudioDevice.Start());
            // The second Start must repeat the first answer without adding another warning,
            // whichever way it went.
            Assert.Equal(ready ? 0 : 1, Warnings().Length);
            if (!ready) Assert.Contains("running silent", Warnings()[0]);
        }
        finally
        {
            AudioDevice.Stop();
        }
    }
}
