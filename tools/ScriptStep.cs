using Kiln;

namespace Tools;

/// <summary>
/// Ships the Lua sources under "lua/" the way a release does: each module LZF-compressed, then enciphered,
/// as a text asset of the script bundle ("lua/script/a%b" for module a/b) or, for modules under "config",
/// of the configuration bundle.
/// </summary>
public sealed class ScriptStep : IContentStep
{
    public const string Root = "lua/";

    public bool Claims(string relativePath)
        => relativePath.StartsWith(Root, StringComparison.Ordinal) && relativePath.EndsWith(".lua", StringComparison.Ordinal);

    /// <summary>The bundle and asset name of a module, as the client's script loader looks it up.</summary>
    public static (string bundle, string asset) Place(string module)
    {
        string folder = module.StartsWith("config", StringComparison.Ordinal) ? "lua/config" : "lua/script";
        return (folder + Tovrik.Asset.AssetLoader.ASSET_EXT, module.Replace('/', '%'));
    }

    /// <summary>
    /// The shipped form of a script: LZF, then the cipher (the client deciphers, then decompresses). The source
    /// must compile, so a typo fails the build with its file and line rather than the game.
    /// </summary>
    public static byte[] Encode(byte[] source, string file = "script")
    {
        if (source.Length >= 3 && source[0] == 0xEF && source[1] == 0xBB && source[2] == 0xBF) source = source[3..];
        if (source.Length == 0) throw new BuildException("an empty script cannot be shipped");
        string? fault = Selenic.LuaSandbox.CheckSyntax(source, "@" + file);
        if (fault != null) throw new BuildException(fault);
        byte[] packed = CLZF2.DllCompress(source);
        CLZF2.Encrypt(packed, packed.Length);
        return packed;
    }

    public void Run(ContentBuild build, IReadOnlyList<string> files)
    {
        var bundles = new SortedDictionary<string, BundleFile.Writer>(StringComparer.Ordinal);
        foreach (var rel in files)
        {
            string module = rel.Substring(Root.Length, rel.Length - Root.Length - ".lua".Length);
            if (module.Contains('.') || module.Contains('%'))
                throw new BuildException(rel + ": module names may not contain '.' or '%'");
            var (bundle, asset) = Place(module);
            if (!bundles.TryGetValue(bundle, out var w)) bundles[bundle] = w = new BundleFile.Writer();
            try
            {
                w.Add(asset, AssetKinds.Text, Encode(File.ReadAllBytes(build.FullPath(rel)), rel), compress: false);
            }
            catch (ArgumentException e)
            {
                throw new BuildException(rel + ": " + e.Message);
            }
        }
        foreach (var kv in bundles) build.Add(kv.Key, kv.Value.ToBytes());
    }
}
