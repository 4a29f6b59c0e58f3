using Layout;

namespace Kiln.Tests.Core;

/// <summary>
/// The engine's folders point one way. The files at the top of the assembly (objects, components, the
/// frame loop) are the engine's core: every folder stands on them and the frame loop calls into all of
/// them, so they are outside the order. Kept with the README's Layout section.
/// </summary>
public sealed class FolderOrderTests
{
    /// <summary>Lowest first; folders of one level stand side by side.</summary>
    public static readonly string[] Order =
    {
        "Math Platform Networking Data",
        "Debugging Serialization Gui",
        "Rendering Scenes",
        "Effects Audio Layers Navigation Physics",
        "Animation Video",
        "Bundles",
    };

    [Fact]
    public void No_folder_uses_a_folder_above_it_or_one_beside_it_in_a_circle()
    {
        var faults = FolderOrder.Faults(FolderOrder.ProjectRoot("src/Kiln"), Order);
        Assert.True(faults.Count == 0, "folder faults (break them with a hook or an event of the lower folder):\n" + string.Join("\n", faults));
    }
}
