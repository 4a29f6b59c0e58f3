/*
 * Checks that the client's source folders depend only on folders below them, and tests the checker
 * itself on small made-up trees. The first test runs FolderOrder.Faults on the real project with
 * Order and the classes allowed to be split. The others pass file names and code to FaultsOf,
 * which writes them to a temporary folder, runs the same checker and returns its fault lines for
 * an exact comparison.
 */
using Layout;

namespace Client.Tests.Layout;

/// <summary>The client's folders point one way. Kept with the README's Layout table.</summary>
public sealed class FolderOrderTests
{
    /// <summary>Lowest first.</summary>
    public static readonly string[] Order =
    {
        "core", "assets", "lua", "ui", "media", "fx", "battle/view", "net", "lualibs", "diagnostics",
    };

    /// <summary>Classes whose parts lie in several folders on purpose: the effect sounds of fx extend the audio manager of media.</summary>
    static readonly string[] s_Split = { "AudioMgr" };

    [Fact]
    public void No_folder_uses_a_folder_above_it()
    {
        var faults = FolderOrder.Faults(FolderOrder.ProjectRoot("src/Client"), Order, s_Split);
        Assert.True(faults.Count == 0, "uses of a folder above (break them with a hook or an event of the lower folder):\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Works on a folder with a unique name, so that parallel runs do not meet, and removes it even
    /// when the checker throws. At least one file is needed, because only the loop creates the
    /// folder that is deleted at the end. No split classes are passed on, so the trees get no
    /// exemption.
    /// </summary>
    static List<string> FaultsOf(IReadOnlyList<string> levels, params (string file, string code)[] files)
    {
        string root = Path.Combine(Path.GetTempPath(), "layout-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var (file, code) in files)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
                File.WriteAllText(Path.Combine(root, file), code);
            }
            return FolderOrder.Faults(root, levels);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_core_file_that_uses_the_asset_facade_is_caught()
    {
        // Only the use in Tool's code counts. The same name in its comment and in Quiet's string
        // is ignored, and User in assets may use Tool because core lies below.
        var faults = FaultsOf(new[] { "core", "assets" },
            ("assets/AssetsMgr.cs", "public class AssetsMgr { public static AssetsMgr? A; }"),
            ("core/Tool.cs", "public static class Tool { static object? F() => AssetsMgr.A; } // AssetsMgr in a comment is fine"),
            ("assets/User.cs", "public static class User { static object F() => typeof(Tool); }"),
            ("core/Quiet.cs", "public static class Quiet { const string S = \"AssetsMgr\"; }"));
        Assert.Equal(new[] { "core/Tool.cs: AssetsMgr (assets)" }, faults);
    }

    [Fact]
    public void Folders_side_by_side_may_use_each_other_one_way_but_not_in_a_circle()
    {
        (string, string)[] files =
        {
            ("Math/Vector.cs", "public struct Vector { }"),
            ("Rendering/Backend.cs", "public static class Backend { static void F() { Gizmos.Draw(); } public static Vector V; }"),
            ("Debugging/Gizmos.cs", "public static class Gizmos { public static void Draw() { } }"),
            ("Audio/Mixer.cs", "public sealed class Mixer { Backend? m_Backend; }"),
        };
        // Names separated by a space share one level. Rendering uses Debugging and Audio uses
        // Rendering, but no path leads back, so nothing is reported.
        Assert.Empty(FaultsOf(new[] { "Math", "Rendering Debugging Audio" }, files));

        // Lines adds the way back from Debugging to Rendering. The fault names one file and type
        // for each leg of the circle; Audio is not on it.
        var circle = files.Append(("Debugging/Lines.cs", "static class Lines { static void F() => Backend.V = default; }")).ToArray();
        Assert.Equal(new[] { "circle: Debugging → Rendering → Debugging (Debugging/Lines.cs: Backend; Rendering/Backend.cs: Gizmos)" },
            FaultsOf(new[] { "Math", "Rendering Debugging Audio" }, circle));
    }

    [Fact]
    public void A_nested_type_is_no_folder_type_and_an_unlisted_folder_or_a_class_split_over_folders_is_a_fault()
    {
        // Point is nested in Trail, so core's LightType.Point is no use of fx. Top.cs lies in no
        // folder and may use Trail. Parts has two files in one folder, which is fine, while Split
        // spans fx and its subfolder and is reported.
        var faults = FaultsOf(new[] { "core", "fx" },
            ("fx/Trail.cs", "namespace N { public class Trail { struct Point { } } }"),
            ("core/Light.cs", "public enum LightType { Point }"),
            ("core/Uses.cs", "static class Uses { static object F() => LightType.Point; }"),
            ("extra/Loose.cs", "static class Loose { }"),
            ("Top.cs", "static class Top { static object F() => typeof(Trail); }"),
            ("core/Parts.cs", "static partial class Parts { }"),
            ("core/Parts.More.cs", "static partial class Parts { }"),
            ("fx/Split.cs", "partial class Split { }"),
            ("fx/more/Split.More.cs", "partial class Split { }"));
        Assert.Equal(new[] { "unlisted: extra", "partial: Split (fx, fx/more)" }, faults);
    }
}
