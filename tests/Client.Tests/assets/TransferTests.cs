/*
 * Tests two background file writers that share a name, Tovrik.Asset.AssetsTransfer and the global
 * AssetsTransfer, and the AutoLoadAsset component. The first writer counts its bytes on
 * construction and writes after Begin, while the global one queues as soon as it is created. Both
 * keep static counters, so a test waits with Drain before it looks at files or expects the count
 * to be zero. The component tests instead step engine frames until the loader is idle.
 */
using Client.Tests.Core;
using Kiln;
using Tovrik.Asset;

namespace Client.Tests.Assets;

[Collection("Engine")]
public sealed class TransferTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "transfer-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture m_Log = new();

    public TransferTests()
    {
        Directory.CreateDirectory(m_Dir);
    }

    public void Dispose()
    {
        m_Log.Dispose();
        Directory.Delete(m_Dir, true);
    }

    /// <summary>
    /// Polls until the writer reports that it is idle and fails the test after 20 seconds, so a
    /// stuck queue cannot hang the run.
    /// </summary>
    private static void Drain(Func<bool> busy) => Assert.True(SpinWait.SpinUntil(() => !busy(), TimeSpan.FromSeconds(20)), "writes did not finish");

    private static byte[] Bytes(int n, byte fill) => Enumerable.Repeat(fill, n).ToArray();

    [Fact]
    public void Queued_writes_land_in_order_and_the_memory_count_returns_to_zero()
    {
        Assert.Equal(0, Tovrik.Asset.AssetsTransfer.Memories());
        var files = new[] { "a/one.bin", "a/b/two.bin", "three.bin" };
        // Sizes are 1000, 2000 and 3000 bytes with fill values 0, 1 and 2, so swapped contents
        // would show. The folders "a" and "a/b" do not exist yet, and the writer has to make them.
        var made = files.Select((f, i) => new Tovrik.Asset.AssetsTransfer(Bytes(1000 * (i + 1), (byte)i), Path.Combine(m_Dir, f))).ToList();
        // The 6000 bytes are counted before any Begin call.
        Assert.Equal(6000, Tovrik.Asset.AssetsTransfer.Memories());
        made.ForEach(t => t.Begin());
        Drain(Tovrik.Asset.AssetsTransfer.IsTransfering);
        for (int i = 0; i < files.Length; i++) Assert.Equal(Bytes(1000 * (i + 1), (byte)i), File.ReadAllBytes(Path.Combine(m_Dir, files[i])));
        var times = files.Select(f => File.GetLastWriteTimeUtc(Path.Combine(m_Dir, f))).ToList();
        // Equal times are allowed, because quick writes can fall within one step of the file
        // system's clock.
        Assert.True(times[0] <= times[1] && times[1] <= times[2]);
        Assert.Equal(0, Tovrik.Asset.AssetsTransfer.Memories());
        Assert.False(Tovrik.Asset.AssetsTransfer.IsLock());
    }

    [Fact]
    public void An_existing_target_is_left_alone_and_a_failed_write_lets_the_next_one_through()
    {
        string existing = Path.Combine(m_Dir, "old.bin");
        File.WriteAllBytes(existing, Bytes(10, 1));
        var written = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // A date far in the past serves as a marker: any rewrite would move it, even one with the
        // same bytes.
        File.SetLastWriteTimeUtc(existing, written);
        string blocked = Path.Combine(m_Dir, "dir-in-the-way");
        Directory.CreateDirectory(blocked);
        string next = Path.Combine(m_Dir, "next.bin");

        new Tovrik.Asset.AssetsTransfer(Bytes(10, 1), existing).Begin();
        Assert.Equal(written, File.GetLastWriteTimeUtc(existing));
        // A folder where the file should go: the write cannot start.
        var failing = new Tovrik.Asset.AssetsTransfer(Bytes(10, 2), blocked);
        File.Delete(existing);
        failing.Begin();
        // Queued behind the failing write, so it lands only if the failure does not stop the
        // queue.
        new Tovrik.Asset.AssetsTransfer(Bytes(10, 3), next).Begin();
        Drain(Tovrik.Asset.AssetsTransfer.IsTransfering);

        Assert.Equal(Bytes(10, 3), File.ReadAllBytes(next));
        // The failed write has to give back its 10 bytes as well, or the count would stay above
        // zero.
        Assert.Equal(0, Tovrik.Asset.AssetsTransfer.Memories());
        Assert.Contains(m_Log.Lines, l => l.type == LogType.Error && l.text.Contains("dir-in-the-way"));
        Assert.DoesNotContain(Directory.GetFiles(m_Dir, "*", SearchOption.AllDirectories), AtomicFile.IsTemporary);
    }

    /// <summary>
    /// The first target is a correct but short start, 4 of 10 bytes; the second has the right
    /// length and wrong bytes. Comparing only the length would miss the second.
    /// </summary>
    [Theory]
    [InlineData(4, (byte)7)]
    [InlineData(10, (byte)8)]
    public void A_target_shorter_than_its_source_or_different_is_written_again(int length, byte fill)
    {
        string target = Path.Combine(m_Dir, "cut.bin");
        File.WriteAllBytes(target, Bytes(length, fill));
        new Tovrik.Asset.AssetsTransfer(Bytes(10, 7), target).Begin();
        Drain(Tovrik.Asset.AssetsTransfer.IsTransfering);
        Assert.Equal(Bytes(10, 7), File.ReadAllBytes(target));
        // The target is the only file left, so no temporary file stays beside it.
        Assert.Equal(new[] { target }, Directory.GetFiles(m_Dir));
    }

    [Fact]
    public void The_plain_writer_queues_on_creation_and_goes_on_after_a_failure()
    {
        string blocked = Path.Combine(m_Dir, "in-the-way");
        Directory.CreateDirectory(blocked);
        // The instances are discarded because construction alone queues the write. The first
        // target is a folder, so that write fails ahead of the two good ones.
        _ = new global::AssetsTransfer(Bytes(5, 1), blocked);
        _ = new global::AssetsTransfer(Bytes(5, 2), Path.Combine(m_Dir, "a.bin"));
        _ = new global::AssetsTransfer(Bytes(5, 3), Path.Combine(m_Dir, "b.bin"));
        Drain(global::AssetsTransfer.IsTransfering);
        Assert.Equal(Bytes(5, 2), File.ReadAllBytes(Path.Combine(m_Dir, "a.bin")));
        Assert.Equal(Bytes(5, 3), File.ReadAllBytes(Path.Combine(m_Dir, "b.bin")));
        Assert.Equal(0, global::AssetsTransfer.Memories());
    }
}

public sealed class AutoLoadAssetTests : LoaderTest
{
    /// <summary>
    /// Offers one member that can take a text asset and one that cannot: assigning to the int has
    /// to be passed over without an exception.
    /// </summary>
    public sealed class Holder : ScriptBehaviour
    {
        public TextAsset? note { get; set; }
        public int other;
    }

    /// <summary>
    /// The component is found by its short name or by its full name, where "+" marks a nested
    /// class. An unknown member, an unknown component and a member of the wrong type leave the note
    /// null.
    /// </summary>
    [Theory]
    [InlineData("Holder", "note", "hello")]
    [InlineData("Client.Tests.Assets.AutoLoadAssetTests+Holder", "note", "hello")]
    [InlineData("Holder", "missing", null)]
    [InlineData("NoSuchComponent", "note", null)]
    [InlineData("Holder", "other", null)]
    public void The_loaded_asset_is_assigned_to_the_named_member_once_it_arrives(string com, string member, string? expected)
    {
        Bundle("notes.bnd", ("Note", "hello"));
        var go = new SceneObject("Thing");
        var holder = go.AddComponent<Holder>();
        var auto = go.AddComponent<AutoLoadAsset>();
        auto.assetType = "TextAsset";
        // The part before the slash selects "notes.bnd", the part after it the asset "Note"
        // inside.
        auto.assetPath = "notes/Note";
        auto.comName = com;
        auto.propertyName = member;
        // One frame starts the load but does not finish it, so the member must still be unset
        // here.
        Frames(1);
        Assert.True(holder.note == null);
        Settle();
        Assert.Equal(expected, holder.note != null ? holder.note.text : null);
        Assert.Equal(0, holder.other);
    }
}
