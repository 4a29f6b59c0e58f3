/*
 * Tests the input field through fed keys and text: key repeat, the placeholder, the caret and its
 * blinking, and finding a caret index from a point. Field builds a field with its label, and Hold
 * keeps a key down for a number of frames. A field takes typing only after OnSelect(true), and fed
 * input takes effect in the next Engine.Step. Caret positions count UTF-16 units, so an emoji is
 * two units wide but is crossed or deleted in one go.
 */
using Kiln;
using Kiln.Widgets;

namespace Kiln.Widgets.Tests;

/// <summary>Typing into an input field headless: held keys, the caret, the placeholder; frames are 0.1 s.</summary>
public sealed class InputFieldTests : WidgetTest
{
    /// <summary>
    /// Builds a root, a background widget carrying the field and a label under it, then steps once
    /// so that the label shows its text. The field comes back unselected. Each call makes a root of
    /// its own, so a test can have two fields at a time.
    /// </summary>
    private static (UIInput input, UILabel label) Field(string value = "", string placeholder = "")
    {
        var root = Root();
        var p = Panel(root, 0);
        var back = Widget<UIWidget>(p, "Field", 300, 40);
        var label = Widget<UILabel>(back, "Text", 280, 30);
        // Left alignment keeps the start of the text in place, so the caret's x grows with the
        // text before it.
        label.alignment = TextAlignment.Left;
        label.overflowMethod = UILabel.Overflow.ClampContent;
        // The colour the tests expect for typed text, as opposed to the placeholder's
        // defaultColor.
        label.color = Color.white;
        var input = back.sceneObject.AddComponent<UIInput>();
        input.label = label;
        input.defaultText = placeholder;
        input.value = value;
        Engine.Step();
        return (input, label);
    }

    /// <summary>Holds a key down for <paramref name="frames"/> frames, then lets it go.</summary>
    private static void Hold(KeyCode key, int frames)
    {
        // The key is down for exactly the given number of steps; the extra step at the end lets
        // the field see it released.
        Input.FeedKey(key, true);
        Frames(frames);
        Input.FeedKey(key, false);
        Engine.Step();
    }

    // Delay 0.25 s and 10 a second: a key held for n frames acts once as it goes down, then once a frame from the fourth.
    [Theory]
    [InlineData(KeyCode.Backspace, 1, "abcdef", 6, "abcde", 5)]
    [InlineData(KeyCode.Backspace, 3, "abcdef", 6, "abcde", 5)]
    [InlineData(KeyCode.Backspace, 6, "abcdef", 6, "ab", 2)]
    [InlineData(KeyCode.Backspace, 30, "abcdef", 6, "", 0)]
    [InlineData(KeyCode.Backspace, 5, "你好😀ab", 7, "你好", 2)]
    [InlineData(KeyCode.Delete, 5, "😀你好ab", 0, "ab", 0)]
    [InlineData(KeyCode.LeftArrow, 5, "ab😀cd", 6, "ab😀cd", 2)]
    [InlineData(KeyCode.RightArrow, 5, "ab😀cd", 0, "ab😀cd", 4)]
    public void A_held_key_repeats_after_the_delay_at_the_rate(KeyCode key, int frames, string value, int caret, string expected, int expectedCaret)
    {
        // Both settings are static and so apply to every field; at 0.1 s a frame, a rate of 10
        // means one action a frame.
        UIInput.keyRepeatDelay = 0.25f;
        UIInput.keyRepeatRate = 10f;
        var (input, _) = Field(value);
        input.OnSelect(true);
        // One case passes 7 for a text of 6 units, which acts as its end.
        input.caretPosition = caret;
        Hold(key, frames);
        // Six frames act in frames 1, 4, 5 and 6, so four deletions leave "ab". Five frames act
        // three times: Left goes from 6 to 5, 4 and then 2, since the last move crosses the emoji.
        Assert.Equal(expected, input.value);
        Assert.Equal(expectedCaret, input.caretPosition);
    }

    [Fact]
    public void Without_a_rate_a_held_key_acts_once_and_the_next_key_down_starts_its_own_delay()
    {
        UIInput.keyRepeatDelay = 0.25f;
        UIInput.keyRepeatRate = 0f;
        var (input, _) = Field("abcdef");
        input.OnSelect(true);
        // At rate 0 ten frames still delete only one character.
        Hold(KeyCode.Backspace, 10);
        Assert.Equal("abcde", input.value);
        UIInput.keyRepeatRate = 10f;
        // Left goes down while Backspace is held: only the newest key repeats.
        Input.FeedKey(KeyCode.Backspace, true);
        Engine.Step();
        Input.FeedKey(KeyCode.LeftArrow, true);
        Frames(5);
        Input.FeedKey(KeyCode.LeftArrow, false);
        Input.FeedKey(KeyCode.Backspace, false);
        Engine.Step();
        Assert.Equal("abcd", input.value);
        // Backspace acted once, leaving "abcd" with the caret at 4. Left, held for five frames,
        // moved it three times, to 1, while Backspace did nothing more although it was still down.
        Assert.Equal(1, input.caretPosition);
    }

    [Fact]
    public void The_placeholder_shows_while_empty_and_not_selected_in_its_own_colour()
    {
        var (input, label) = Field(placeholder: "输入文字");
        Assert.Equal(("输入文字", input.defaultColor), (label.text, label.color));
        // Selecting is enough to hide the placeholder, even though the text is still empty.
        input.OnSelect(true);
        Engine.Step();
        Assert.Equal(("", Color.white), (label.text, label.color));
        Input.FeedText("你好");
        Engine.Step();
        Assert.Equal("你好", label.text);
        input.OnSelect(false);
        Engine.Step();
        Assert.Equal(("你好", Color.white), (label.text, label.color));
        // On an unselected field the label changes with the assignment itself, without a step.
        input.value = "";
        Assert.Equal(("输入文字", input.defaultColor), (label.text, label.color));
        // Selecting another field deselects this one: its placeholder comes back with the next frame.
        input.OnSelect(true);
        Engine.Step();
        var (other, _) = Field();
        other.OnSelect(true);
        Engine.Step();
        Assert.Equal("输入文字", label.text);
        Assert.False(input.caretVisible);
    }

    [Fact]
    public void The_caret_stands_at_the_insertion_point_and_blinks_from_each_edit()
    {
        var (input, label) = Field();
        input.OnSelect(true);
        Engine.Step();
        Assert.True(input.caretVisible);
        // The caret's place in the empty field, used as the left edge for the measurements below.
        float start = input.caret!.transform.localPosition.x;
        Input.FeedText("你好ab");
        Engine.Step();
        float end = input.caret.transform.localPosition.x;
        Assert.Equal(label.GetCaretPosition(4).x, end, 0);
        // The two Chinese characters alone are about two font sizes wide and "ab" adds to that, so
        // the caret must have gone further.
        Assert.True(end - start > 2 * label.fontSize, $"the caret moved past the text: {start} → {end}");
        Hold(KeyCode.LeftArrow, 1);
        Hold(KeyCode.LeftArrow, 1);
        float between = input.caret.transform.localPosition.x;
        // Two moves to the left put the caret between the Chinese characters and "ab", about two
        // font sizes from the start. The range leaves half a size on that side and half a size
        // before the end.
        Assert.InRange(between, start + 1.5f * label.fontSize, end - 0.5f * label.fontSize);
        Input.FeedKey(KeyCode.Home, true);
        Engine.Step();
        Input.FeedKey(KeyCode.Home, false);
        Assert.Equal(start, input.caret.transform.localPosition.x, 0);
        // Shown for half a second, hidden for the next, shown again; an edit shows it at once.
        Frames(4);
        // Counted from the Home key: 0.4 s is in the shown half second, 0.6 s in the hidden one,
        // 1.1 s is shown again and 1.6 s hidden.
        Assert.True(input.caretVisible);
        Frames(2);
        Assert.False(input.caretVisible);
        Frames(5);
        Assert.True(input.caretVisible);
        Frames(5);
        Assert.False(input.caretVisible);
        // Typed while the caret is hidden. It still stands at the start, so the letter goes in
        // front of the text.
        Input.FeedText("x");
        Engine.Step();
        Assert.True(input.caretVisible);
        Assert.Equal("x你好ab", input.value);
        input.OnSelect(false);
        Engine.Step();
        Assert.False(input.caretVisible);
    }

    /// <summary>Points across "你好ab" (left aligned, 20 px): nearest character boundary, before the text, past it, on a lower row.</summary>
    [Theory]
    [InlineData(-30f, 10f, 0)]
    [InlineData(2f, 10f, 0)]
    [InlineData(17f, 10f, 1)]
    [InlineData(23f, 10f, 1)]
    [InlineData(500f, 10f, 4)]
    [InlineData(500f, 80f, 4)]
    public void A_point_on_the_text_gives_the_nearest_caret_index(float x, float y, int index)
    {
        var (input, label) = Field("你好ab");
        label.fontSize = 20;
        // The pivot makes the label's local origin its top left corner, so x counts from the start
        // of the text. Local y points up, which is why the downward distance is negated below.
        label.pivot = UIWidget.Pivot.TopLeft;
        Engine.Step();
        var world = label.transform.TransformPoint(new Vector3(x, -y, 0));
        // The first character spans 0 to 20, so 2 is nearest to index 0, while 17 and 23 are both
        // nearest to the boundary at 20, index 1. Points past the end or below the only row give
        // the last index, 4.
        Assert.Equal(index, label.GetCaretIndexAtPosition(world));
        Assert.Equal("你好ab", input.value);
    }
}
