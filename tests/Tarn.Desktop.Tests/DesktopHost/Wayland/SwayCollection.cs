namespace Tarn.Desktop.Tests;

/// <summary>The Wayland host's tests: one headless Sway, one test at a time.</summary>
[CollectionDefinition("Sway", DisableParallelization = true)]
public sealed class SwayCollection : ICollectionFixture<SwayDesktop>;
