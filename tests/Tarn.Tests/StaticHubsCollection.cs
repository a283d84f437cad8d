namespace Tarn.Tests;

[CollectionDefinition("StaticHubs", DisableParallelization = true)] public sealed class StaticHubsCollection;
