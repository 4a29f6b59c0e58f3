/*
 * Checks the registration rules of SceneSingleton: the first active component becomes Instance, a
 * later one is logged and destroyed, and a destroyed one makes room for the next. Mgr counts its
 * Awaking calls and Careless leaves out the base cleanup, so both paths can be observed.
 * Engine.Step follows each destruction so that it has taken effect before the checks. Each test
 * resets the engine, since objects and registrations outlive a single test otherwise.
 */
using Kiln;

namespace Client.Tests.Core;

[Collection("Engine")]
public sealed class SceneSingletonTests : IDisposable
{
    public sealed class Mgr : SceneSingleton<Mgr>
    {
        /// <summary>
        /// Counts the Awaking calls; a rejected duplicate must stay at 0, so its setup code has not
        /// run.
        /// </summary>
        public int awakings;
        protected override void Awaking() => awakings++;
    }

    // A subclass that forgets to call the base on destruction must still leave no stale registration.
    public sealed class Careless : SceneSingleton<Careless>
    {
        protected override void OnDestroy() { }
    }

    private readonly LogCapture m_Log;

    public SceneSingletonTests()
    {
        Engine.Reset(new ManualClock(0.1));
        m_Log = new LogCapture();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        Engine.Reset();
    }

    /// <summary>
    /// The message carries the full type name, in which a nested class is joined by a plus sign, so
    /// moving or renaming Mgr changes this text.
    /// </summary>
    private const string DuplicateLine = "E 出现重复的单例脚本<Client.Tests.Core.SceneSingletonTests+Mgr>，我帮你删掉了！";

    [Fact]
    public void Instance_is_null_before_any_component_and_creates_none()
    {
        Assert.True(Mgr.Instance == null);
        Assert.Empty(Kiln.Object.FindObjectsOfType<Mgr>());
    }

    [Fact]
    public void A_duplicate_on_another_object_logs_once_and_loses_its_object()
    {
        var first = new SceneObject("a").AddComponent<Mgr>();
        var secondGo = new SceneObject("b");
        var second = secondGo.AddComponent<Mgr>();
        Engine.Step();
        Assert.Equal(new[] { DuplicateLine }, m_Log.Texts);
        Assert.True(Mgr.Instance == first);
        Assert.Equal((1, 0), (first.awakings, second.awakings));
        // The variable still holds a reference; it is the engine's == that reports a destroyed
        // object as null, so Assert.Null would fail here.
        Assert.True(secondGo == null);
    }

    [Fact]
    public void A_duplicate_on_the_registered_object_loses_only_itself()
    {
        var go = new SceneObject("a");
        var first = go.AddComponent<Mgr>();
        var second = go.AddComponent<Mgr>();
        Engine.Step();
        Assert.Equal(new[] { DuplicateLine }, m_Log.Texts);
        // The object is shared with the registered component, so destroying it whole would take
        // the valid instance down too.
        Assert.True(go != null && first != null && second == null);
        Assert.True(Mgr.Instance == first);
    }

    [Fact]
    public void After_the_registered_one_is_destroyed_a_new_one_registers_without_error()
    {
        var first = new SceneObject("a").AddComponent<Mgr>();
        Kiln.Object.Destroy(first.sceneObject);
        Engine.Step();
        Assert.True(Mgr.Instance == null);
        var next = new SceneObject("b").AddComponent<Mgr>();
        Assert.True(Mgr.Instance == next);
        Assert.Equal(1, next.awakings);
        Assert.Empty(m_Log.Texts);
    }

    [Fact]
    public void Destroyed_registration_reads_null_even_without_the_base_destruction()
    {
        var c = new SceneObject("a").AddComponent<Careless>();
        Kiln.Object.Destroy(c.sceneObject);
        Engine.Step();
        // The empty override keeps the base from clearing anything, so this null cannot depend on
        // OnDestroy having run.
        Assert.True(Careless.Instance == null);
        // The left side is evaluated first, so the new component has registered by the time
        // Instance is read.
        Assert.True(new SceneObject("b").AddComponent<Careless>() == Careless.Instance);
        Assert.Empty(m_Log.Texts);
    }

    [Fact]
    public void A_component_on_an_inactive_object_registers_when_it_is_activated()
    {
        var go = new SceneObject("a");
        go.SetActive(false);
        var m = go.AddComponent<Mgr>();
        // Registration waits for activation, so a component on an inactive object does not yet
        // hold the place.
        Assert.True(Mgr.Instance == null);
        go.SetActive(true);
        Assert.True(Mgr.Instance == m);
    }
}
