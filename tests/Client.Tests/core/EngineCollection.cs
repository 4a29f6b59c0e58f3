namespace Client.Tests.Core;

/// <summary>
/// Tests that touch the engine's process-wide state (objects, frame loop, time, data folder) or the
/// logger's threshold run one at a time, each starting from <see cref="Kiln.Engine.Reset"/>.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
