namespace Tarn;

/// <summary>A loaded scene: ordered root objects, the scene's sky material and its fog, bloom and grade.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    // Roots destroyed by the end of a frame that are still in the list; they leave it together.
    private int destroyedRoots;

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The engine the scene runs in.</summary>
    public Engine Engine { get; }

    /// <summary>The scene's name (its file name without extension, for scenes from files).</summary>
    public string Name { get; }

    /// <summary>Index in the scene list, or −1 for a scene built in code.</summary>
    public int BuildIndex { get; }

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Whether the scene is still loaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The sky drawn behind everything; null draws the camera's background colour.</summary>
    public Material? SkyMaterial
    {
        get;
        set
        {
            value?.ShownBy(Engine);
            SetShown(ref field, value);
        }
    }

    /// <summary>The scene's distance fog, or null for none.</summary>
    public Fog? Fog { get; set => SetLook(ref field, value); }

    /// <summary>The scene's bloom, or null for none.</summary>
    public Bloom? Bloom { get; set => SetLook(ref field, value); }

    /// <summary>The scene's final grade, or null to draw the picture as it is.</summary>
    public ColorGrade? Grade { get; set => SetLook(ref field, value); }

    // A fog, bloom or grade tells this scene's engine of its changes from now on.
    private void SetLook<T>(ref T? current, T? value) where T : SceneLook
    {
        value?.ShownBy(Engine);
        SetShown(ref current, value);
    }

    // Another sky, fog, bloom or grade is a visible change.
    private void SetShown<T>(ref T? current, T? value) where T : class
    {
        if (current == value) return;
        current = value;
        Engine.NoteVisualChange();
    }

    /// <summary>
    /// Makes a new object under a parent (or as a root). Components added to it later get their steps at once
    /// when the object is active.
    /// </summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, this);
        Engine.NoteVisualChange();
        if (parent is null) roots.AddFrugally(o);
        else
        {
            if (parent.Scene != this) throw new ArgumentException($"Parent '{parent.Name}' belongs to another scene.", nameof(parent));
            o.AttachNew(parent);
        }
        return o;
    }

    /// <summary>
    /// Notes that a root has been destroyed; it stays listed until <see cref="SweepDestroyedRoots"/>.
    /// True for the first since the last sweep.
    /// </summary>
    internal bool RootDestroyed() => destroyedRoots++ == 0;

    /// <summary>
    /// Takes the destroyed roots out of the list in one pass. Removing them one by one shifts the whole list each
    /// time, which for a steady stream of spawned roots (the oldest, near the front, go first) is most of a
    /// frame's destruction cost. The pass stops at the last destroyed root and moves the rest once.
    /// </summary>
    internal void SweepDestroyedRoots()
    {
        if (destroyedRoots == 0) return;
        int left = destroyedRoots;
        destroyedRoots = 0;
        int write = 0, read = 0;
        for (; read < roots.Count && left > 0; read++)
        {
            var o = roots[read];
            if (o.IsDestroyed) left--;
            else roots[write++] = o;
        }
        roots.RemoveRange(write, read - write);
    }

    /// <summary>Forgets every root at once (the scene is unloaded).</summary>
    internal void ClearRoots()
    {
        roots.Clear();
        destroyedRoots = 0;
    }

    /// <summary>The object at a slash-separated path from a root ("Lake/Lantern"), or null.</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != rootName || r.IsDestroyed) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    public override string ToString() => $"Scene '{Name}'";
}
