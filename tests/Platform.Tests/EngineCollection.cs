/*
 * Test classes in this collection never run in parallel with others.
 */
namespace Platform.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
