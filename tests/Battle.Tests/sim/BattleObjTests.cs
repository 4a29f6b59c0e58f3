/*
 * Checks the base battle object: the defaults it gives through its interfaces, how one view is
 * handed over to the next, its Destrut event and the factory hook held per battle. FakeView
 * records the delay of each destroy request, and a LogicMgr, when the object has one, reports view
 * changes through its event.
 */
using Battle.Core;

namespace Battle.Tests.Sim;

public class BattleObjTests
{
    sealed class FakeView : IObjView
    {
        public readonly List<float> destroyed = new();
        public bool exist => true;
        public bool ready { get; private set; }
        public string Name => "";
        public IObject? Obj => null;
        public void Ready(bool ready) => this.ready = ready;
        public void Subscribe(IObject obj) { }
        public void Unsubscribe() { }
        public void SyncGrid(float rate) { }
        public void DestroySelf(float delay) => destroyed.Add(delay);
    }

    [Fact]
    public void Root_object_stands_on_its_cell_in_no_camp_and_is_never_selectable()
    {
        var obj = new BattleObj { index = 7, grid = new Vector2(3, 4) };
        // Both setters are called to show that the base ignores them: camp stays 0 and pos keeps
        // reading the grid.
        obj.camp = 2;
        obj.pos = new Vector2(9, 9);
        IObject o = obj;
        IPositioning p = obj;
        Assert.Equal((0, 7, true, 0), (o.camp, o.index, o.IsAlive(), obj.bodyRadius));
        Assert.Equal(new Vector2(3, 4), p.pos);
        Assert.False(obj.IsSelectable(null));
        Assert.Null(((ILogic)obj).L);
    }

    sealed class Derived : BattleObj
    {
        public override int camp { get => 2; set { } }
        public override Vector2 pos { get => new(1, 1); set { } }
        public override bool IsAlive() => false;
    }

    [Fact]
    public void Interface_members_reach_the_overrides()
    {
        IObject o = new Derived();
        Assert.Equal((2, false), (o.camp, o.IsAlive()));
        Assert.Equal(new Vector2(1, 1), ((IPositioning)o).pos);
    }

    [Fact]
    public void A_new_view_destroys_the_old_one_and_the_logic_is_told_whether_one_was_replaced()
    {
        var L = new LogicMgr();
        var told = new List<(IObject, bool)>();
        L.ViewChanged += (obj, replaced) => told.Add((obj, replaced));
        var obj = new BattleObj(L);
        var v1 = new FakeView();
        var v2 = new FakeView();

        obj.view = v1;
        obj.view = v2;
        // Clearing the view does not destroy v2, and the logic hears false, as for a first view;
        // only putting one view in place of another gives true.
        obj.view = null;

        Assert.Equal(new[] { 0f }, v1.destroyed);
        Assert.Empty(v2.destroyed);
        Assert.Null(obj.view);
        Assert.Equal(new[] { ((IObject)obj, false), (obj, true), (obj, false) }, told);

        // Without a logic (a pooled missile) nobody is told.
        var pooled = new BattleObj();
        pooled.view = v1;
        pooled.view = v2;
        // The second 0 comes from this handover, since v1 already held one from the first part.
        Assert.Equal(new[] { 0f, 0f }, v1.destroyed);
        Assert.Same(v2, pooled.view);
    }

    [Fact]
    public void Unsubscribing_removes_one_of_two_equal_subscriptions()
    {
        var obj = new BattleObj();
        var calls = new List<string>();
        BattleObj.ObjectHandler a = _ => calls.Add("a");
        BattleObj.ObjectHandler b = _ => calls.Add("b");
        // With nobody subscribed the call must simply do nothing.
        obj.OnDestrut();
        obj.Destrut += a;
        obj.Destrut += b;
        obj.Destrut += a;
        // Delegate removal takes the last match, so a, b, a becomes a, b and not b, a.
        obj.Destrut -= a;
        obj.OnDestrut();
        Assert.Equal(new[] { "a", "b" }, calls);
    }

    [Fact]
    public void The_factory_hook_belongs_to_the_battle()
    {
        var ctx = new BattleContext();
        using (ctx.Enter())
        {
            BattleObj.Create = (L, data, index, camp, grid) => new BattleObj(L) { index = index };
            Assert.Equal(5, BattleObj.Create!(new LogicMgr(), null, 5, 1, Vector2.zero)!.index);
        }
        // A new battle context starts without a factory, so the hook set in the other one does not
        // reach it.
        using (new BattleContext().Enter())
            Assert.Null(BattleObj.Create);
    }
}
