namespace Tarn.Desktop.Tests;

/// <summary>The desktop host's tests: one display with its window manager, one test at a time.</summary>
[CollectionDefinition("Desktop", DisableParallelization = true)]
public sealed class DesktopCollection : ICollectionFixture<DesktopDisplay>;
