namespace Tarn;

/// <summary>One entry of the scene list: a name and what builds the scene's objects.</summary>
/// <param name="Name">The scene's name.</param>
/// <param name="Populate">Creates the scene's objects and components; no step runs while it does.</param>
public sealed record SceneEntry(string Name, Action<Scene> Populate);
