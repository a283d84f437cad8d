namespace Tarn;

/// <summary>
/// An object of the scene graph: a name, a tag, an active flag, a transform, ordered children and
/// ordered components. Objects are made by a <see cref="Scene"/> or by cloning, never by hand.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag of an object that was given none.</summary>
    public const string DefaultTag = "Untagged";

    // Made with the first parent, child or tag: most objects (every spawned copy) are leaf roots without a tag.
    private SceneObjectExtras? extras;
    // Exactly as long as the object has components: they are added once, when the object is built, and seldom
    // change afterwards, so a new array on each change costs less than a list's spare room on every object.
    internal SceneComponent[] components = [];
    private bool activeSelf = true;
    // The own flags of the object and all its ancestors (active and not destroyed), kept up to date on every change of
    // a flag or a parent, so that the frame walk asks one field per component instead of walking the chain of parents.
    private bool activeInTree = true;
    // The version of the transform's world pose (Transform.Version). It sits here, in room the object has spare, so
    // that the transform is a word smaller: a scene of 10,000 copies has 10,000 of each.
    internal int poseVersion;

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    /// <summary>The object's name, used by paths and by the host's named messages.</summary>
    public string Name { get; set; }

    /// <summary>A free tag; "MainCamera" marks the scene's main camera.</summary>
    public string Tag
    {
        get => extras is null ? DefaultTag : extras.Tag;
        set
        {
            if (value == Tag) return;
            Extras.Tag = value;
            // The tag picks the main camera, so a new one may change the picture.
            Engine.NoteVisualChange();
        }
    }

    /// <summary>The scene the object lives in.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The engine the object's scene belongs to.</summary>
    public Engine Engine => Scene.Engine;

    /// <summary>The object's pose.</summary>
    public Transform Transform { get; }

    /// <summary>The parent object, or null for a root of its scene.</summary>
    public SceneObject? Parent => extras?.Parent;

    /// <summary>The children in order.</summary>
    /// <remarks>
    /// NOTE: an object without children gives the one empty array: written as a conditional with a list beside it, the
    /// empty collection would be a new list on every read, which every walk of the scene (the renderer's, each frame)
    /// made for every leaf.
    /// </remarks>
    public IReadOnlyList<SceneObject> Children => (IReadOnlyList<SceneObject>?)extras?.Children ?? Array.Empty<SceneObject>();

    /// <summary>The children, or null while there are none.</summary>
    internal List<SceneObject>? children => extras?.Children;

    internal SceneObjectExtras Extras => extras ??= new SceneObjectExtras();

    /// <summary>The extras, or null for an object that has none.</summary>
    internal SceneObjectExtras? ExtrasOrNull => extras;

    /// <summary>The components in order.</summary>
    public IReadOnlyList<SceneComponent> Components => components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Whether the object and all its ancestors are active and none of them is destroyed.</summary>
    public bool ActiveInHierarchy => activeInTree;

    /// <summary>Set once the end of the frame removed the object from its scene.</summary>
    public bool IsDestroyed
    {
        get;
        internal set
        {
            field = value;
            UpdateActiveInTree();
        }
    }

    /// <summary>Set when destruction was asked for; it takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Sets the active flag; the components get their enable or disable steps.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        UpdateActiveInTree();
        Engine.NoteVisualChange();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene.Engine.OnActivationChanged(this, isActive);
    }

    /// <summary>Attaches a new object under its parent, before anything else knows it.</summary>
    internal void AttachNew(SceneObject newParent)
    {
        Extras.Parent = newParent;
        (newParent.Extras.Children ??= new()).Add(this);
        UpdateActiveInTree();
        Transform.ParentChanged();
    }

    /// <summary>Sets the active flag without running steps, for objects that are not live yet.</summary>
    internal void SetActiveSilently(bool value)
    {
        activeSelf = value;
        UpdateActiveInTree();
    }

    // A child's value follows from its own flags and its parent's value, so the walk down stops where nothing changed.
    // A destroyed object counts as inactive for whatever is put under it afterwards, which is in no scene any more.
    private void UpdateActiveInTree()
    {
        bool value = activeSelf && !IsDestroyed && (Parent is not { } parent || parent.activeInTree);
        if (value == activeInTree) return;
        activeInTree = value;
        if (children is not { } list) return;
        foreach (var child in list) child.UpdateActiveInTree();
    }

    /// <summary>Moves the object under another parent (null makes it a root), keeping its world pose unless told otherwise.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPose = true)
    {
        var parent = Parent;
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'.");
        Vec3 pos = Transform.Position;
        Quat rot = Transform.Rotation;
        bool wasActive = ActiveInHierarchy;
        if (parent is not null) parent.children!.Remove(this);
        else Scene.roots.Remove(this);
        Extras.Parent = newParent;
        if (newParent is not null)
        {
            (newParent.Extras.Children ??= new()).Add(this);
            if (newParent.Scene != Scene) MoveToScene(newParent.Scene);
        }
        else Scene.roots.Add(this);
        UpdateActiveInTree();
        Transform.ParentChanged();
        if (keepWorldPose)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene.Engine.OnActivationChanged(this, isActive);
    }

    private void MoveToScene(Scene scene)
    {
        Scene = scene;
        if (children is not { } list) return;
        foreach (var c in list) c.MoveToScene(scene);
    }

    /// <summary>Adds a component of type T; on a live object it gets its creation and enable steps at once.</summary>
    public T AddComponent<T>() where T : SceneComponent, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type; on a live object it gets its creation and enable steps at once.</summary>
    public SceneComponent AddComponent(Type type)
    {
        if (!typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a concrete scene component type.", nameof(type));
        var c = (SceneComponent)Activator.CreateInstance(type)!;
        c.Attach(this);
        AppendComponent(c);
        Scene.Engine.OnComponentAdded(c);
        return c;
    }

    /// <summary>Appends an attached component to the list, without telling the engine.</summary>
    internal void AppendComponent(SceneComponent c)
    {
        var grown = new SceneComponent[components.Length + 1];
        components.CopyTo(grown, 0);
        grown[^1] = c;
        components = grown;
    }

    /// <summary>Takes a component out of the list.</summary>
    internal void RemoveComponent(SceneComponent c)
    {
        int i = Array.IndexOf(components, c);
        if (i < 0) return;
        var shrunk = new SceneComponent[components.Length - 1];
        Array.Copy(components, shrunk, i);
        Array.Copy(components, i + 1, shrunk, i, shrunk.Length - i);
        components = shrunk;
    }

    /// <summary>The first component of type T (or derived) on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of the given type (or derived) on this object, or null.</summary>
    public SceneComponent? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Like <see cref="GetComponent{T}"/>, as a Try lookup.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type T on this object, appended to results.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>
    /// The first component of type T on this object or its descendants, depth first, the object first.
    /// Inactive objects are skipped unless includeInactive.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        var own = o.GetComponent<T>();
        if (own is not null || o.children is not { } children) return own;
        foreach (var child in children)
        {
            if (!includeInactive && !child.activeSelf) continue;
            var found = FindInChildren<T>(child, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first, appended to results.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(this, results, includeInactive);
    }

    private static void CollectInChildren<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        o.GetComponents(results);
        if (o.children is not { } children) return;
        foreach (var child in children)
            if (includeInactive || child.activeSelf) CollectInChildren(child, results, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors, the object first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The descendant at a slash-separated path of child names ("Lake/Lantern"), or null.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            if (o.children is not { } children) return null;
            foreach (var c in children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>The path of this object from its scene root, names joined by '/'.</summary>
    public string Path => Parent is not { } parent ? Name : parent.Path + "/" + Name;

    public override string ToString() => Name;
}
