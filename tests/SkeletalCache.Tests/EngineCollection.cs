namespace SkeletalCache.Tests;

/// <summary>Engines and the process-wide frame cache are one per process: these tests run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
