/*
 * Runs the test classes of the "Engine" collection one after another, apart from other
 * collections.
 */
namespace App.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
