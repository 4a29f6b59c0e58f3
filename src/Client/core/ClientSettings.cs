using Kiln;

/// <summary>
/// The settings the game host reads at start-up (command line, environment), handed to the client as one
/// object; the folders that use them read them from here.
/// </summary>
public sealed class ClientSettings
{
    /// <summary>Scripts come from the enciphered script bundle (false: plain files).</summary>
    public bool packedScripts = true;

    /// <summary>Plain scripts: the script root; null means the folder under the engine's data path.</summary>
    public string? luaRoot;

    /// <summary>Plain scripts: the engine's data folder.</summary>
    public string? dataPath;

    /// <summary>The bytes a Lua state may hold; past them an allocation is the script's "not enough memory" error.</summary>
    public long scriptMemory = 512L << 20;

    /// <summary>The asset manager's start-up brings up the shaders and the UI root (false: a scene of its own without them).</summary>
    public bool startInterface = true;

    static ClientSettings() => Engine.AddReset(() => current = new ClientSettings());

    /// <summary>The settings in use: the defaults until the game host hands its own over.</summary>
    public static ClientSettings current { get; private set; } = new();

    public static void Use(ClientSettings settings) => current = settings ?? throw new ArgumentNullException(nameof(settings));
}
