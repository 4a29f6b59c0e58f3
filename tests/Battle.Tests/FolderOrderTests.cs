using Layout;

namespace Battle.Tests;

/// <summary>The battle's folders point one way. Kept with the README's Layout section.</summary>
public sealed class FolderOrderTests
{
    /// <summary>
    /// Lowest first. The records hold their effects and an effect acts on the logic's objects, so the
    /// records, the objects, the timers and the effect bases are one level: the logic. The kinds of
    /// effects stand on it, and the host (records read from the script, events, lock-step) on them.
    /// </summary>
    public static readonly string[] Order = { "core", "paths", "sim", "effects", "host" };

    [Fact]
    public void No_folder_uses_a_folder_above_it_and_no_class_is_split_over_folders()
    {
        var faults = FolderOrder.Faults(FolderOrder.ProjectRoot("src/Battle"), Order);
        Assert.True(faults.Count == 0, "folder faults:\n" + string.Join("\n", faults));
    }
}
