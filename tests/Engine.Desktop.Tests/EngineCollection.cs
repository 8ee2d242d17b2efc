/*
 * Puts the window test classes in one xUnit collection that never runs alongside other tests.
 */
namespace Engine.Desktop.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
