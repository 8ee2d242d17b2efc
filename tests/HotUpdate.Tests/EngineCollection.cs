/*
 * Keeps classes that join "Engine" from running in parallel with others.
 */
namespace HotUpdate.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
