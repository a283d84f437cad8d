namespace Tarn.Desktop.Tests;

/// <summary>The window tests: one shared GL thread, one test at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<GraphicsThread>;
