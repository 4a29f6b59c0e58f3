namespace Common.Tests;

public class AssemblyGuardTests
{
    // The battle and the tools build on this assembly without the engine, the toolkit or Lua.
    [Fact]
    public void The_base_references_no_engine_rendering_or_scripts()
    {
        var names = typeof(JsonVariant).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain(names, n => n is "Kiln" or "Kiln.Widgets" or "Client" or "ToolLib" or "Battle"
            || n.StartsWith("Raylib", StringComparison.Ordinal) || n.Contains("Lua", StringComparison.OrdinalIgnoreCase));
    }
}
