/*
 * Pins the numeric and text constants reached through CVar, and the rule that the adjustable rates
 * belong to a battle instead of to global state. A static read or write of a rate goes to the
 * BattleContext that the calling thread has entered, so a test holds the scope returned by Enter()
 * while it touches them. Nested, parallel and missing battles are each exercised; the conversions
 * and fixed texts are checked without entering one.
 */
using Battle;

namespace Battle.Tests.Sim;

public class ConstantsTests
{
    /// <summary>
    /// The result is sec × 30 + 0.5 cut toward zero, so negatives do not mirror positives: 1 s
    /// gives 30.5 and then 30, -1 s gives -29.5 and then -29. 1/60 s reaches 1.0 and counts as one
    /// frame, while 0.016 s stops at 0.98 and counts as none.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 30)]
    [InlineData(0.1f, 3)]
    [InlineData(0.05f, 2)]
    [InlineData(0.0f, 0)]
    [InlineData(2.0f, 60)]
    [InlineData(-1.0f, -29)]
    [InlineData(-0.01f, 0)]
    [InlineData(-0.5f, -14)]
    [InlineData(0.016f, 0)]
    [InlineData(1f / 60f, 1)]
    public void Seconds_to_frames_adds_a_half_and_truncates_toward_zero(float sec, int frames) =>
        Assert.Equal(frames, CVar.S2F(sec));

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.033333335f)]
    [InlineData(30, 1f)]
    [InlineData(-60, -2f)]
    public void Frames_to_seconds_in_single_precision(int frame, float sec) => Assert.Equal(sec, CVar.F2S(frame));

    [Fact]
    public void Frame_time_is_one_thirtieth_in_single_precision() =>
        Assert.Equal(BitConverter.SingleToInt32Bits(0.033333335f), BitConverter.SingleToInt32Bits(CVar.FRAME_TIME));

    [Theory]
    [InlineData(HitResult.None, null)]
    [InlineData(HitResult.Hit, null)]
    [InlineData(HitResult.SEP, null)]
    [InlineData(HitResult.Miss, "丢失")]
    [InlineData(HitResult.Dodge, "闪避")]
    [InlineData(HitResult.Lost, "闪避")]
    [InlineData(HitResult.Resist, "抵抗")]
    [InlineData(HitResult.Immune, "免疫")]
    [InlineData(HitResult.Absorb, "吸收")]
    [InlineData((HitResult)42, null)]
    public void Hit_texts(HitResult result, string? text) => Assert.Equal(text, CVar.GetHitText(result));

    [Fact]
    public void Row_names_are_fixed()
    {
        Assert.Equal(new[] { "前排", "中排", "后排" }, CVar.POS_NAME);
        // ARRAYPos numbers the rows from one, so Middle is 2 and its name sits at index 1.
        Assert.Equal("中排", CVar.POS_NAME[(int)ARRAYPos.Middle - 1]);
        Assert.Throws<NotSupportedException>(() => ((IList<string>)CVar.POS_NAME)[0] = "x");
    }

    [Fact]
    public void Rates_belong_to_the_entered_battle_and_reset_to_defaults()
    {
        var a = new BattleContext();
        var b = new BattleContext();
        using (a.Enter())
        {
            CVar.critDmgRate = 3f;
            CVar.minDmg = 7;
            using (b.Enter())
            {
                Assert.Equal(2f, CVar.critDmgRate);
                Assert.Equal(1, CVar.minDmg);
            }
            // Disposing the inner scope makes the outer battle current again, with its changed
            // rates intact.
            Assert.Equal(3f, CVar.critDmgRate);

            CVar.ResetRates();
            Assert.Equal(2f, CVar.critDmgRate);
            Assert.Equal(1, CVar.minDmg);
            Assert.Equal(-50, CVar.minAtkSSpower);
            Assert.Equal(2f, CVar.firstAttack);
        }
        // Read through the context itself, because its scope has ended and CVar no longer leads to
        // it.
        Assert.Equal(2f, a.Rates.critDmgRate);
    }

    [Fact]
    public void Battles_on_separate_threads_keep_their_own_rates()
    {
        using var bothSet = new Barrier(2);
        var failures = new int[2];
        void Run(int n)
        {
            using var _ = new BattleContext().Enter();
            CVar.maxCrit = n;
            CVar.maxLvDiff = n;
            // Neither thread checks until both have written; otherwise one could finish before the
            // other starts, and shared storage would go unnoticed.
            bothSet.SignalAndWait();
            for (int i = 0; i < 10000; i++)
            {
                if (CVar.maxCrit != n || CVar.maxLvDiff != n)
                    failures[n]++;
                CVar.maxCrit = n;
            }
        }
        var t0 = new Thread(() => Run(0));
        var t1 = new Thread(() => Run(1));
        t0.Start();
        t1.Start();
        t0.Join();
        t1.Join();
        Assert.Equal(new[] { 0, 0 }, failures);
    }

    // A thread that entered no battle gets no defaults of its own: the call that needed a battle fails, named.
    public static TheoryData<string, Func<object>> WithoutABattle => new()
    {
        { "CVar.maxCrit", () => CVar.maxCrit },
        { "ValueInf.V", () => ValueInf.V },
        { "Log.W", () => { Log.W(null, "x"); return 0; } },
    };

    [Theory]
    [MemberData(nameof(WithoutABattle))]
    public void A_thread_without_a_battle_gets_an_error_naming_the_call(string call, Func<object> use)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception escaping a thread would end the process, so it is carried out through
            // failure, which is read only after Join.
            try { use(); }
            catch (Exception ex) { failure = ex; }
        });
        thread.Start();
        thread.Join();
        var error = Assert.IsType<InvalidOperationException>(failure);
        Assert.StartsWith(call + " needs a battle", error.Message);
    }
}
