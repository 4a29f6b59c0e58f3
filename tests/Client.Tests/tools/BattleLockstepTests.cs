/*
 * Checks that battle peers exchanging orders in lockstep stay equal. Two tests run the tools in a
 * child process, with the peers in memory or over loopback TCP, and read the printed "equal:" and
 * "peer" lines. The last feeds integer messages straight to a LockstepHub, the server part, and
 * checks when it grants a frame and what it refuses.
 */
using Battle;
using Tools;

namespace Client.Tests.Tools;

/// <summary>`tools battle lockstep` on the bundled battle and its orders, and the exchange's server part.</summary>
public sealed class BattleLockstepTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("lockstep").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    [Fact]
    public void Peers_in_memory_and_peers_in_processes_over_loopback_step_through_the_same_frames()
    {
        // Runs one mode and returns its "equal:" line, after checking that peer 1 printed the same
        // result. Comparing the lines of two modes then shows that the transport changes nothing.
        string Equal(params string[] mode)
        {
            var (code, stdout, stderr) = ToolsProcess.Run(m_Dir, new[] { "battle", "lockstep", BattleReplayTests.Content("lua", "moba", "ctrl.lua"),
                "--peers", "2", "--orders", BattleReplayTests.Content("battle", "orders.json") }.Concat(mode).ToArray());
            Assert.True(code == 0, stdout + stderr);
            var lines = stdout.Split('\n', StringSplitOptions.TrimEntries);
            // the first message goes out after frame 1 with serial 0; each grant, five frames on, is reached and answered
            Assert.StartsWith("1 0, 5 true, 5 1, 10 true, 10 2,", lines[Array.FindIndex(lines, l => l.StartsWith("BATTLE_SYNC", StringComparison.Ordinal)) + 1]);
            string equal = lines.Single(l => l.StartsWith("equal: ", StringComparison.Ordinal));
            Assert.Contains("peer 1: " + equal["equal: ".Length..], lines);
            return equal;
        }
        Assert.Equal(Equal(), Equal("--tcp"));
    }

    [Fact]
    public void A_malformed_order_message_over_loopback_is_dropped_by_every_peer_and_none_aborts()
    {
        // Three peers, so that peers other than the faulty one are seen to drop the message as
        // well. The run must still end with exit code 0.
        var (code, stdout, stderr) = ToolsProcess.Run(m_Dir, "battle", "lockstep", BattleReplayTests.Content("lua", "moba", "ctrl.lua"),
            "--peers", "3", "--tcp", "--orders", BattleReplayTests.Content("battle", "orders.json"), "--malformed", "1");
        Assert.True(code == 0, stdout + stderr);
        var lines = stdout.Split('\n', StringSplitOptions.TrimEntries);
        string equal = lines.Single(l => l.StartsWith("equal: ", StringComparison.Ordinal))["equal: ".Length..];
        for (int i = 0; i < 3; i++) Assert.Contains($"peer {i}: {equal}, 1 malformed order message(s) dropped", lines);
        Assert.Contains("the order message of peer 1 granted to frame 5 is malformed and dropped", stderr);
    }

    /// <summary>
    /// Builds an order message. The peer is told by the thousands of the serial: 1007 belongs to
    /// peer 1, while 3 and 4 belong to peer 0.
    /// </summary>
    private static int[] Order(int frame, int serial, params int[] orders) =>
        new[] { LockstepHub.ORDER, 1, frame, serial }.Concat(orders).Append(BattleClientCore.END_MARK).ToArray();

    [Fact]
    public void A_frame_is_granted_once_every_peer_sent_for_it_with_all_orders_in_peer_order()
    {
        var hub = new LockstepHub(2, 5);
        Assert.Empty(hub.Receive(new[] { LockstepHub.READY, 1 }));
        Assert.Equal(new[] { new[] { LockstepHub.ALL_READY, 0 } }, hub.Receive(new[] { LockstepHub.READY, 0 }));

        Assert.Empty(hub.Receive(Order(6, 1007, 9, 9)));
        // Peer 0 sends for frame 11, which does not complete frame 6; that takes its next message.
        Assert.Empty(hub.Receive(Order(11, 3)));
        var grant = Assert.Single(hub.Receive(Order(6, 4, 1)));
        // Frame 6 with a step of 5 is granted to frame 10. Then come the two peers' lists, each
        // led by its length: 1 order (1) for peer 0, 2 orders (9, 9) for peer 1, although peer 1
        // sent first.
        Assert.Equal(new[] { LockstepHub.GRANT, 10, 2, 1, 1, 2, 9, 9 }, grant);

        // In turn: a message of kind 77, a serial of peer 5, a ready from peer 2 where only 0 and
        // 1 exist, and an order cut off before its end mark.
        foreach (var bad in new[] { new[] { 77, 1 }, Order(6, 5000), new[] { LockstepHub.READY, 2 }, Order(6, 1)[..^1] })
            Assert.Throws<FormatException>(() => hub.Receive(bad));
    }
}
