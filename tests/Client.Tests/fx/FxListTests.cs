/*
 * Checks what happens to running effects when the battle timer that owns them ends. Each test
 * spawns looping effects on one target, collects the controllers in a pooled list, wraps that list
 * in an FxList for a caster and lets a timer or a direct Dispose end it. The lists come from a
 * static pool in FxTool, so a list left unreleased or released twice could affect later users of
 * the pool.
 */
using Battle;
using Battle.FX;
using Kiln;
using Timer = Battle.Timers.Timer;

namespace Client.Tests.FX;

/// <summary>Lists of effect controllers bound to battle timers end with them, each by how the timer ends.</summary>
public sealed class FxListTests : FxTest
{
    private readonly LogicMgr m_L = new();
    private readonly Holder m_Caster;
    private readonly Holder m_Other;
    private readonly Holder m_Target;

    public FxListTests()
    {
        m_Caster = new Holder(1, default, m_L);
        m_Other = new Holder(2, default, m_L);
        m_Target = new Holder(3, default, m_L);
    }

    private IFxCtrl Start(float autoDespwan, Holder caster)
        => Spawn(CtrlTemplate("fx" + autoDespwan, $"\"m_AutoDespwan\": {autoDespwan}", LoopingParticles), m_Target, caster)[0];

    /// <summary>
    /// Recycled has to be asked first, because only a part that is still active can be told apart
    /// by its emission: stopped means its last particles are fading. Particles[0] exists because
    /// Start puts a looping particle system on the part.
    /// </summary>
    private static string State(IFxCtrl fx) => Recycled(fx) ? "gone" : ((FxCtrl)fx).Particles[0].isEmitting ? "runs" : "fades";

    public static TheoryData<string, string, string> Outcomes => new()
    {
        // how the timer ends, then the fate of a part without and with an auto-despawn time
        { "finish", "fades", "runs" },
        { "cancel", "fades", "runs" },
        { "break", "fades", "gone" },
        { "replace", "fades", "gone" },
        { "finish as parameter", "fades", "runs" },
        { "break as parameter", "fades", "gone" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void How_the_timer_ends_decides_how_its_effects_end_and_other_casters_parts_are_left_alone(string end, string untimed, string timed)
    {
        var zero = Start(0f, m_Caster);
        var five = Start(5f, m_Caster);
        // Untimed like the first part and on the same target, so only its caster differs. If the
        // list ignored the caster, this one would fade too.
        var foreign = Start(0f, m_Other);
        Frames(1);
        var list = FxTool.GetPool();
        list.AddRange(new[] { zero, five, foreign });
        var fxList = new FxList(list, m_Caster);
        var tm = m_L.Timer.New(m_Caster).Init(m_Caster, m_Target, 30, 30);
        // The list can hang on a timer in two ways: as a parameter, or as the recycle object with
        // its dispose callback. Both must end it alike.
        if (end.EndsWith("as parameter", StringComparison.Ordinal)) tm.SetParam(fxList, 0);
        else tm.SetRecycle(FxTool.DisposeFxList, fxList);

        switch (end.Split(' ')[0])
        {
            case "finish": tm.Finish(); break;
            case "cancel": tm.Cancel(); break;
            case "break": tm.Break(); break;
            case "replace": tm.Recycle(true, false); break;
        }
        Assert.Equal((untimed, timed, "runs"), (State(zero), State(five), State(foreign)));
        Assert.Equal("[FX*0]", fxList.ToString());
        Assert.Null(tm.recycleObj);
    }

    [Fact]
    public void A_list_is_given_back_to_the_pool_once_however_often_it_is_disposed()
    {
        var list = FxTool.GetPool();
        var fxList = new FxList(list, m_Caster);
        fxList.Dispose();
        fxList.Dispose();
        var a = FxTool.GetPool();
        var b = FxTool.GetPool();
        // The first Get returning the same list proves it was given back; the second returning
        // another proves it was given back only once.
        Assert.Same(list, a);
        Assert.NotSame(list, b);
        FxTool.ReleasePool(a);
        FxTool.ReleasePool(b);
    }

    [Fact]
    public void Effects_merged_into_one_timers_list_end_together()
    {
        var first = Start(0f, m_Caster);
        var second = Start(0f, m_Caster);
        Frames(1);
        var tm = m_L.Timer.New(m_Caster).Init(m_Caster, m_Target, 30, 30);
        var a = FxTool.GetPool();
        a.Add(first);
        tm.SetRecycle(FxTool.DisposeFxList, new FxList(a, m_Caster));
        var b = FxTool.GetPool();
        b.Add(second);
        ((FxList)tm.recycleObj!).SetList(b);
        // The merged list goes back to the pool before the timer ends, so the timer's list must
        // hold both entries without it: 1 + 1 gives "[FX*2]".
        FxTool.ReleasePool(b);
        Assert.Equal("[FX*2]", tm.recycleObj!.ToString());
        tm.Finish();
        Assert.Equal(("fades", "fades"), (State(first), State(second)));
    }
}
