namespace Tarn.Desktop.Tests;

/// <summary>
/// Tests that run the previewer's window in a child process: one at a time, so that input sent through the X server
/// reaches the window it was meant for, a measured process's CPU is its own, and no previewer's window opens over
/// another's (they all open in the middle of the screen, and a previewer that another window covers pauses).
/// </summary>
[CollectionDefinition("Child windows", DisableParallelization = true)]
public sealed class ChildWindowCollection;
