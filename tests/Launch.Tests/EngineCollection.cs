/*
 * Keeps tests in the "Engine" collection from running in parallel with others.
 */
namespace Launch.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
