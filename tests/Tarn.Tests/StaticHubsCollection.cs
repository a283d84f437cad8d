namespace Tarn.Tests;

/// <summary>Tests that touch the class-level hubs run one at a time.</summary>
[CollectionDefinition("StaticHubs", DisableParallelization = true)]
public sealed class StaticHubsCollection;
