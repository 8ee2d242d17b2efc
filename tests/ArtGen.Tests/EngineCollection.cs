namespace ArtGen.Tests;

/// <summary>Tests that start an engine share its process-wide statics, so they never run side by side.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
