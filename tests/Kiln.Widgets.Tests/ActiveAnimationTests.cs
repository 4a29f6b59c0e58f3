/*
 * Checks how a play started through ActiveAnimation runs, ends and turns round, and what it does
 * to the object's active state. Each test takes a fresh panel from Slider, starts a play, advances
 * a counted number of frames and reads the panel's x position, which shows how far the clip has
 * got.
 */
using Kiln;
using Kiln.Widgets;
using static Kiln.Widgets.ActiveAnimation;

namespace Kiln.Widgets.Tests;

/// <summary>Active-animation plays of a clip that slides x from 0 to 2 over 2 s, on frames of 0.25 s.</summary>
public sealed class ActiveAnimationTests : EngineTest
{
    public ActiveAnimationTests() : base(0.25) { }

    private static (SceneObject go, Animation anim) Slider()
    {
        var c = new AnimationClip { name = "open", wrapMode = WrapMode.Once };
        // The line runs from (0, 0) to (2, 2), so x equals the clip time in seconds: four frames
        // of 0.25 s give x = 1.
        c.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 2f, 2f));
        var go = new SceneObject("Panel");
        var anim = go.AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(c, c.name);
        return (go, anim);
    }

    [Fact]
    public void A_forward_play_that_disables_after_forward_ends_at_the_clip_end_with_the_object_inactive()
    {
        var (go, anim) = Slider();
        var aa = Play(anim, "open", Direction.Forward, EnableCondition.DoNothing, DisableCondition.DisableAfterForward)!;
        int finished = 0;
        // Adds 100 if current is not this play during the callback, so a total of 1 proves both a
        // single call and the right current.
        EventDelegate.Add(aa.onFinished, () => finished += current == aa ? 1 : 100);
        Frames(4);
        Assert.Equal(1f, go.transform.localPosition.x, 3);
        Assert.True(go.activeSelf);
        // Ten frames make 2.5 s, half a second past the end, yet x must stay at 2.
        Frames(6);
        Assert.Equal((2f, false, 1), (go.transform.localPosition.x, go.activeSelf, finished));
    }

    [Fact]
    public void An_inactive_object_plays_only_when_enabled_first_and_a_reverse_play_comes_back_from_the_end()
    {
        var (go, anim) = Slider();
        go.SetActive(false);
        // With DoNothing the inactive object is not woken, so no play starts and the result is
        // null.
        Assert.Null(Play(anim, "open", Direction.Forward, EnableCondition.DoNothing, DisableCondition.DoNotDisable));
        var aa = Play(anim, "open", Direction.Reverse, EnableCondition.EnableThenPlay, DisableCondition.DisableAfterForward)!;
        Assert.True(go.activeSelf);
        // No frame has run yet: starting in reverse puts the panel at the clip's end at once.
        Assert.Equal(2f, go.transform.localPosition.x, 3);
        Frames(10);
        // Reverse ended: the disable condition names the other direction, so the object stays.
        Assert.Equal((0f, true, false), (go.transform.localPosition.x, go.activeSelf, aa.isPlaying));
    }

    [Fact]
    public void Toggle_turns_a_running_play_around_where_it_stands()
    {
        var (go, anim) = Slider();
        Play(anim, "open", Direction.Forward, EnableCondition.DoNothing, DisableCondition.DisableAfterReverse);
        Frames(4);
        var aa = Play(anim, "open", Direction.Toggle, EnableCondition.DoNothing, DisableCondition.DisableAfterReverse)!;
        Assert.Equal(Direction.Reverse, aa.lastDirection);
        // The first play reached x = 1, and two frames back take off 0.5. Four more would pass 0,
        // so the reverse play ends and its disable condition applies.
        Frames(2);
        Assert.Equal(0.5f, go.transform.localPosition.x, 3);
        Frames(4);
        Assert.False(go.activeSelf);
    }
}
