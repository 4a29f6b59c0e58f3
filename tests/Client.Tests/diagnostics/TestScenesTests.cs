/*
 * Exercises developer helper components that do not depend on each other: a path-finding map, a
 * stage marker report, a microphone recorder, a transform syncer and a test trail. Each test
 * builds its own scene objects and calls the component directly or feeds it input. Where a
 * component works frame by frame, the test steps the engine before looking at the result.
 */
using Games.Pathfinding;
using Kiln;

namespace Client.Tests.Diagnostics;

/// <summary>The developers' test-scene components, headless, on a stepped clock of a quarter second a frame.</summary>
[Collection("Engine")]
public sealed class TestScenesTests : EngineTest
{
    /// <summary>
    /// The step lets the component start, so its cells and lines exist when a test receives it.
    /// </summary>
    private static TestMap Map()
    {
        var map = new SceneObject("TestMap").AddComponent<TestMap>();
        Engine.Step();
        return map;
    }

    [Fact]
    public void Map_cells_sit_at_the_origin_plus_their_index_in_sides_and_a_click_finds_its_cell()
    {
        var map = Map();
        // Sides are 10 and cell 0 is centred on 15, so it covers 10 to 20. The click at (24, 31)
        // lies in 20 to 30 and 30 to 40, cell (1, 2). 5 is before the first cell and 410 is the
        // end of the last one, which no longer belongs to it.
        Assert.Equal((new Vector2(15, 15), new Vector2(405, 205)), (map.CellPosition(0, 0), map.CellPosition(39, 19)));
        Assert.True(map.PointToCell(new Vector2(24, 31), out int x, out int y));
        Assert.Equal((1, 2), (x, y));
        Assert.False(map.PointToCell(new Vector2(5, 5), out _, out _));
        Assert.False(map.PointToCell(new Vector2(410, 100), out _, out _));
        Assert.Equal(800, map.freeLine.pointCount);
        Assert.Equal(0, map.blockLine.pointCount);
    }

    [Fact]
    public void A_range_of_1_arrives_on_the_end_or_a_side_neighbour_but_not_a_diagonal_one()
    {
        var map = Map();
        map.range = 1;
        // The range is measured as steps along x plus steps along y: (31, 6) is two steps from
        // (30, 5) and so out of range 1.
        Assert.Equal((true, true, true, false), (map.Reached(30, 5, 30, 5), map.Reached(31, 5, 30, 5), map.Reached(30, 4, 30, 5), map.Reached(31, 6, 30, 5)));
        var path = map.Search()!;
        // The path runs backwards, with the arrival first; the start cell (2, 12) is not in it and
        // is added as the last point of the drawn line.
        var last = path[0];
        Assert.True(Math.Abs(last.x - 30) + Math.Abs(last.y - 5) <= 1, "arrived at " + last);
        // The path is drawn from its last point back to the start, and the probes replay one every 0.1 s.
        Assert.Equal(path.Count + 1, map.pathLine.pointCount);
        Assert.Equal(map.CellPosition(2, 12), map.pathLine.points2[^1]);
        Assert.Equal(1, map.probeLine.pointCount);
        Engine.Step();
        // A frame of 0.25 s spans two intervals of 0.1 s, yet adds a single probe.
        Assert.Equal(2, map.probeLine.pointCount);
    }

    [Fact]
    public void A_circle_of_radius_3_marks_twelve_cells_and_the_row_at_three_twice()
    {
        var map = Map();
        map.radius = 3;
        map.Circle();
        var marked = new Dictionary<(int, int), int>();
        for (int x = 0; x < 40; x++)
            for (int y = 0; y < 20; y++)
                if (map.data[x, y] != 0) marked[(x, y)] = map.data[x, y];
        // Seven columns from 17 to 23 get a mark above and below row 10, at the rounded height of
        // the circle: 3 at one column from the centre, 2 at two and 0 at three. In the outer
        // columns both marks fall on the same cell, hence the 2.
        Assert.Equal(new Dictionary<(int, int), int>
        {
            [(17, 10)] = 2, [(18, 12)] = 1, [(18, 8)] = 1, [(19, 13)] = 1, [(19, 7)] = 1, [(20, 13)] = 1,
            [(20, 7)] = 1, [(21, 13)] = 1, [(21, 7)] = 1, [(22, 12)] = 1, [(22, 8)] = 1, [(23, 10)] = 2,
        }, marked);
        // The cell lines show the ring at their next rebuild: a click adds a block of radius 0.
        map.radius = 0;
        Input.FeedMousePosition(map.CellPosition(0, 0));
        Input.FeedMouseButton(0, true);
        Engine.Step();
        Input.FeedMouseButton(0, false);
        Engine.Step();
        Assert.Equal(12 + 1, map.blockLine.pointCount);
    }

    [Fact]
    public void The_stage_report_lists_markers_by_their_numbers_then_other_names_with_a_warning()
    {
        var tool = new SceneObject("Stage").AddComponent<StageTool>();
        // Created out of order, so the report has to sort: 2, 7 and 10 by value, where a text sort
        // would put 10 first.
        foreach (var (name, x, y) in new[] { ("10", 1f, 2f), ("b", 9f, 9f), ("2", -3.5f, 4f), ("7", 0f, 0.25f), ("a", 8f, 8f) })
        {
            var m = new SceneObject(name);
            m.transform.SetParent(tool.transform, false);
            m.transform.localPosition = new Vector3(x, y, 0);
            m.AddComponent<SnapStagePoint>();
        }
        // The warning is not logged at the usual level E. The level is static, so the finally
        // block restores it even when an assertion fails.
        LogMgr.logLevel = LogMgr.LogLevel.W;
        try
        {
            Assert.Equal("'-3.5,4\n'0,0.25\n'1,2\n'8,8\n'9,9\n", tool.Report());
            Assert.Single(log, l => l.type == LogType.Warning && l.text.Contains("a, b", StringComparison.Ordinal));
        }
        finally { LogMgr.logLevel = LogMgr.LogLevel.E; }
        // The markers go once the scene runs them.
        Engine.Step();
        Assert.Equal("", tool.Report());
    }

    [Fact]
    public void A_recording_of_a_tone_comes_back_through_its_message()
    {
        Microphone.feed = MicrophoneFeed.Tone(440f);
        var rec = new SceneObject("Rec").AddComponent<TestRecording>();
        Engine.Step();
        Assert.Null(rec.Play());
        rec.seconds = 1;
        rec.Record();
        // Six frames are 1.5 s, enough to complete the one-second recording.
        Frames(6);
        Assert.NotNull(rec.clipData);
        var clip = rec.Play()!;
        Assert.Equal(("record", 8000), (clip.name, clip.samples));
        var s = AudioTools.GetBuffer(clip, 0, 0);
        // The 440 Hz tone at half of full scale: its swings from below −2000 to above 2000, and its peak.
        int rising = 0;
        // A rise counts when the signal has been below −2000 and then passes 2000, so small
        // wobbles around zero are not counted twice.
        bool low = false;
        for (int i = 1000; i < 7000; i++)
        {
            if (s[i] < -2000) low = true;
            else if (s[i] > 2000 && low) { rising++; low = false; }
        }
        // 6000 samples at 8000 a second are 0.75 s, in which 440 Hz rises 330 times; 330 × 8000 /
        // 6000 gives 440 again.
        Assert.InRange(rising * 8000.0 / 6000, 435, 445);
        Assert.InRange(s.Skip(1000).Take(6000).Max(), 13000, 19000);
        Assert.True(rec.GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void A_synced_transform_writes_position_then_rotation_and_reading_applies_them()
    {
        var from = new SceneObject("a").AddComponent<TransformSyncer>();
        from.transform.localPosition = new Vector3(1, 2, 3);
        from.transform.localRotation = Quaternion.Euler(0, 90, 0);
        var stream = new StateStream();
        from.OnSerializeNetworkView(stream);
        var q = from.transform.localRotation;
        Assert.Equal(new[] { 1f, 2f, 3f, q.x, q.y, q.z, q.w }, stream.values);
        var to = new SceneObject("b").AddComponent<TransformSyncer>();
        // A stream built over existing values is in reading mode, so the same method now applies
        // them instead of writing.
        to.OnSerializeNetworkView(new StateStream(stream.values));
        Assert.Equal((new Vector3(1, 2, 3), q), (to.transform.localPosition, to.transform.localRotation));
    }

    [Fact]
    public void The_test_trail_lays_a_point_every_tenth_from_the_origin_to_ten_ten_ten()
    {
        var go = new SceneObject("Trail");
        var trail = go.AddComponent<RibbonTrail>();
        go.AddComponent<TestTrail>().trail = trail;
        go.GetComponent<TestTrail>()!.CreateTrail();
        // The diagonal is 10√3 ≈ 17.32 long, which holds 173 whole tenths and so 174 points with
        // the first.
        Assert.Equal(174, trail.positionCount);
        Assert.Equal((Vector3.zero, new Vector3(10, 10, 10)), (trail.GetPosition(0), trail.GetPosition(173)));
    }
}
