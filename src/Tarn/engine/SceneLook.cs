namespace Tarn;

/// <summary>
/// The base of a scene's picture-wide settings, each given by an entry of its own at the top of a scene file (fog,
/// bloom, grade): plain values, its scene parameters, that setting controllers may change (a target named by the
/// entry's key, the parameters by the file's keys). Every change is counted by the engine that shows it.
/// </summary>
public abstract class SceneLook
{
    // The engine told of every change: that of the scene the entry was last given to.
    private Engine? engine;

    /// <summary>Notes the engine that shows the entry from now on.</summary>
    internal void ShownBy(Engine shownBy) => engine = shownBy;

    /// <summary>Stores a value; a different one is a visible change of the engine that shows the entry.</summary>
    protected void Store<T>(ref T value, T newValue)
    {
        bool changed = !EqualityComparer<T>.Default.Equals(value, newValue);
        value = newValue;
        if (changed) engine?.NoteVisualChange();
    }

    /// <summary>A number held to its range, for what the renderer draws; a value that is not a number gives the fallback.</summary>
    public static float Within(float value, float minimum, float maximum, float fallback) =>
        float.IsNaN(value) ? fallback : Math.Clamp(value, minimum, maximum);
}
