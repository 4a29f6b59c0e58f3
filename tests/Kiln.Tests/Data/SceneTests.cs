/*
 * Checks loading scenes from memory and from a folder, at once or over several frames, and what
 * each load does to the active scene and the scene count. The constructor registers two small
 * scenes and records each sceneLoaded event in m_Events, so tests can check the order and mode of
 * loads. Asynchronous loads advance only as frames are stepped.
 */
namespace Kiln.Tests.Data;

public class SceneTests : EngineTest
{
    private readonly MemorySceneProvider m_Scenes = new();
    private readonly List<string> m_Events = new();

    public SceneTests()
    {
        // The Spawn object refers to Ground, a separate root, so references must resolve across
        // the whole scene.
        m_Scenes.Add("arena", """{ "roots": [ { "name": "Ground" }, { "name": "Spawn", "components": [ { "type": "Kiln.Tests.Data.Mover", "fields": { "count": 2, "target": { "ref": "Ground" } } } ] } ] }""");
        m_Scenes.Add("menu", """{ "roots": [ { "name": "Menu" } ] }""");
        SceneManager.AddProvider(m_Scenes);
        SceneManager.sceneLoaded += (s, mode) => m_Events.Add("loaded " + s.name + " " + mode);
    }

    [Fact]
    public void An_asynchronous_load_reports_rising_progress_then_is_done_with_the_scene_active()
    {
        var op = SceneManager.LoadSceneAsync("arena")!;
        bool completedEvent = false;
        op.completed += _ => completedEvent = true;
        var seen = new List<float> { op.progress };
        // The scene's objects must not appear before the operation is done. The limit of 10 turns
        // a load that never ends into a failed assertion instead of a hang.
        for (int i = 0; i < 10 && !op.isDone; i++)
        {
            Assert.Null(SceneObject.Find("Spawn"));
            Engine.Step();
            seen.Add(op.progress);
        }
        Assert.True(op.isDone);
        Assert.True(completedEvent);
        // One value is taken before the first step and one after each, so three values mean the
        // load took at least two frames.
        Assert.True(seen.Count >= 3, "progress took " + seen.Count + " steps");
        // Equality with the sorted list allows repeated values but no drop.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal("arena", SceneManager.GetActiveScene().name);
        var mover = SceneObject.Find("Spawn")!.GetComponent<Mover>()!;
        Assert.Equal(2, mover.awakeSawCount);
        Assert.Same(SceneObject.Find("Ground"), mover.target);
        Assert.Equal(new[] { "loaded arena Single" }, m_Events);
    }

    [Fact]
    public void A_held_activation_stops_at_nine_tenths_until_allowed()
    {
        var op = SceneManager.LoadSceneAsync("menu")!;
        op.allowSceneActivation = false;
        // Six frames are ample for loading; progress then rests at exactly 0.9 until activation is
        // allowed, and one more frame completes it.
        Frames(6);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        op.allowSceneActivation = true;
        Frames(1);
        Assert.True(op.isDone);
        Assert.NotNull(SceneObject.Find("Menu"));
    }

    [Fact]
    public void A_routine_can_wait_for_a_scene_load()
    {
        var host = new SceneObject("host");
        // A single load destroys the objects of the old scene, and the waiting routine would end
        // with its host.
        Object.DontDestroyOnLoad(host);
        var waiter = host.AddComponent<RoutineTestsHost>();
        waiter.Begin(SceneManager.LoadSceneAsync("menu")!);
        Frames(6);
        Assert.True(waiter.resumedWithMenu);
    }

    /// <summary>
    /// The blocking LoadScene fires its event before returning, so the events follow the order of
    /// the calls. The final single load removes both earlier scenes, including the first copy of
    /// "menu".
    /// </summary>
    [Fact]
    public void Additive_loads_keep_the_active_scene_and_single_loads_replace_all()
    {
        SceneManager.LoadScene("arena");
        SceneManager.LoadScene("menu", LoadSceneMode.Additive);
        Assert.Equal("arena", SceneManager.GetActiveScene().name);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.NotNull(SceneObject.Find("Ground"));
        Assert.NotNull(SceneObject.Find("Menu"));
        SceneManager.LoadScene("menu");
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Null(SceneObject.Find("Ground"));
        Assert.Equal(new[] { "loaded arena Single", "loaded menu Additive", "loaded menu Single" }, m_Events);
    }

    [Fact]
    public void New_objects_go_to_the_active_scene()
    {
        SceneManager.LoadScene("arena");
        var go = new SceneObject("late");
        Assert.Equal("arena", go.scene.name);
        Assert.Contains(go, SceneManager.GetActiveScene().GetRootObjects());
    }

    public static TheoryData<string> Missing => new() { "nowhere", "../outside", "" };

    [Theory]
    [MemberData(nameof(Missing))]
    public void An_unknown_scene_is_an_error_and_nothing_changes(string name)
    {
        string dir = Directory.CreateTempSubdirectory("kiln-scenes").FullName;
        // This file really exists next to the provider's folder, so "../outside" must be refused
        // for leaving the folder, not because nothing is there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "outside.json"), "{}");
        SceneManager.AddProvider(new FolderSceneProvider(dir));
        var before = SceneManager.GetActiveScene();
        Assert.Null(SceneManager.LoadSceneAsync(name));
        SceneManager.LoadScene(name);
        Assert.Equal(before, SceneManager.GetActiveScene());
        // The asynchronous and the blocking call log one error each.
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void A_folder_of_json_files_provides_scenes_by_name()
    {
        string dir = Directory.CreateTempSubdirectory("kiln-scenes").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        File.WriteAllText(Path.Combine(dir, "levels", "one.json"), """{ "roots": [ { "name": "One" } ] }""");
        SceneManager.AddProvider(new FolderSceneProvider(dir), first: true);
        SceneManager.LoadScene("levels/one");
        Assert.NotNull(SceneObject.Find("One"));
        // The scene keeps the whole relative name, with its folder and without ".json".
        Assert.Equal("levels/one", SceneManager.GetActiveScene().name);
    }
}

public class RoutineTestsHost : ScriptBehaviour
{
    public bool resumedWithMenu;

    public void Begin(AsyncOperation op) => StartCoroutine(Wait(op));

    /// <summary>
    /// Resumes only after the operation completes, then records whether the new scene's object can
    /// already be found.
    /// </summary>
    private System.Collections.IEnumerator Wait(AsyncOperation op)
    {
        yield return op;
        resumedWithMenu = SceneObject.Find("Menu") != null;
    }
}
