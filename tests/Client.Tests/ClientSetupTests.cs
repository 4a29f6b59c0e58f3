using System.Reflection;
using System.Runtime.Loader;
using System.Text.RegularExpressions;
using Layout;

namespace Client.Tests;

/// <summary>The set-up call is the one place that hands a lower folder what it needs of a higher one.</summary>
public sealed class ClientSetupTests
{
    /// <summary>The client and everything it uses, loaded again from the test's folder: statics as a new process has them.</summary>
    private sealed class FreshLoad : AssemblyLoadContext
    {
        public FreshLoad() : base("fresh client", isCollectible: true) { }

        protected override Assembly? Load(AssemblyName name)
        {
            string path = Path.Combine(AppContext.BaseDirectory, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    private static (string name, object? value)[] Hooks(Type setup)
        => ((IEnumerable<(string, object?)>)setup.GetProperty("hooks", BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null)!).ToArray();

    [Fact]
    public void Before_the_call_every_hook_is_unset_and_after_it_each_is_set_and_listed_once()
    {
        var fresh = new FreshLoad();
        try
        {
            var client = fresh.LoadFromAssemblyName(new AssemblyName("Client"));
            Assert.NotSame(typeof(ClientSetup).Assembly, client);
            var setup = client.GetType(nameof(ClientSetup), throwOnError: true)!;

            var before = Hooks(setup);
            Assert.NotEmpty(before);
            Assert.All(before, h => Assert.True(h.value == null, h.name + " is set before the set-up call"));
            Assert.Equal(before.Length, before.Select(h => h.name).Distinct().Count());

            setup.GetMethod(nameof(ClientSetup.Install))!.Invoke(null, new[] { Activator.CreateInstance(client.GetType(nameof(ClientSettings))!) });
            Assert.All(Hooks(setup), h => Assert.True(h.value != null, h.name + " is not set by the set-up call"));
        }
        finally
        {
            fresh.Unload();
        }
    }

    private static IEnumerable<(string file, string text)> Sources()
    {
        string src = Path.GetDirectoryName(FolderOrder.ProjectRoot("src/Client"))!;
        return Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains("/obj/", StringComparison.Ordinal) && !p.Contains("/bin/", StringComparison.Ordinal))
            .Select(p => (Path.GetRelativePath(src, p).Replace('\\', '/'), File.ReadAllText(p)));
    }

    [Fact]
    public void No_other_place_sets_a_hook_and_no_module_initializer_does_it_on_the_side()
    {
        var elsewhere = new List<string>();
        foreach (var (file, text) in Sources())
        {
            if (file == "Client/ClientSetup.cs") continue;
            foreach (var (name, _) in ClientSetup.hooks)
            {
                // Type.member anywhere, or the member alone inside the type's own declaration
                string type = name[..name.IndexOf('.')], member = name[(name.IndexOf('.') + 1)..];
                bool owner = Regex.IsMatch(text, @"\b(class|struct)\s+" + type + @"\b");
                string target = owner ? @"\b(" + type + @"\.)?" + member : @"\b" + type + @"\." + member;
                // putting one back to unset is a reset, not a setting
                if (Regex.IsMatch(text, target + @"\s*(=(?![=>]|\s*null\b)|\+=)")) elsewhere.Add(file + " sets " + name);
            }
            // The Lua library's resolver is the runtime's own need, before the first native call of any kind.
            if (text.Contains("[ModuleInitializer]", StringComparison.Ordinal) && file != "Client/lua/LuaNative.cs")
                elsewhere.Add(file + " has a module initializer");
        }
        Assert.Empty(elsewhere);
    }
}
