/*
 * Groups tests sharing static hub state, so they never run in parallel.
 */
namespace Tarn.Desktop.Tests;

[CollectionDefinition("StaticHubs", DisableParallelization = true)] public sealed class StaticHubsCollection;
