namespace Tarn.Desktop.Tests;

/// <summary>
/// Tests that run the previewer's window in a child process: one at a time, so that input sent through the X server
/// reaches the window it was meant for and a measured process's CPU is its own.
/// </summary>
[CollectionDefinition("Child windows", DisableParallelization = true)]
public sealed class ChildWindowCollection;
