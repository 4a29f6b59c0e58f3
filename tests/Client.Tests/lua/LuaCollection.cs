namespace Client.Tests.Lua;

/// <summary>Lua tests share static hooks (the loader, the log threshold, the environment): they run alone.</summary>
[CollectionDefinition("Lua", DisableParallelization = true)]
public sealed class LuaCollection { }
