namespace Tarn;

/// <summary>
/// Makes copies of prototype objects when its emitters say so: the configurators on its object and below it (found at
/// start) choose where each copy goes, how it is turned and scaled and which sprite it shows; the prototype comes from
/// its `prototypesProvider` (a `SpawnerPrototypes`). The copies belong to the scene: give the prototypes a `LifeTime`
/// or an out-of-bounds removal to take them away.
/// </summary>
/// <remarks>
/// Creates objects by cloning prototypes. Each spawn call builds one <see cref="SpawnParameters"/> record through the
/// parameter configurators; every object then gets a prototype, a position, a turn and a scale from the caller's record
/// or that one, aspect by aspect, and is handed to the spawned-object configurators. The spawner keeps no record of
/// what it creates: the objects belong to the scene, and the behaviours they carry remove them.
/// </remarks>
public class Spawner : SceneComponent, ISpawner
{
    protected List<ISpawnParamatersConfigurator>? spawnParametersConfigrators;
    protected List<ISpawnedObjectConfigurator>? spawnedObjectConfigurators;

    /// <summary>
    /// Where the prototypes come from; left out, the first `SpawnerPrototypes` on the spawner's object or below it.
    /// </summary>
    [SceneParameter] protected IPtototypesProvider? prototypesProvider;

    private bool warnedNoPrototype;

    /// <summary>The components asked to fill the spawn parameters, in calling order; callers may add to it.</summary>
    public List<ISpawnParamatersConfigurator> SpawnParametersConfigrators => spawnParametersConfigrators ??= new();

    /// <summary>The components asked to adjust each new object, in calling order; callers may add to it.</summary>
    public List<ISpawnedObjectConfigurator> SpawnedObjectConfigurators => spawnedObjectConfigurators ??= new();

    /// <summary>The fallback source of prototypes.</summary>
    public IPtototypesProvider? PrototypesProvider
    {
        get => prototypesProvider;
        set => prototypesProvider = value;
    }

    /// <summary>The prefix of diagnostic lines about this spawner.</summary>
    protected string LOG_TAG => "Spawner {" + Name + "}: ";

    /// <summary>Creates one object; null when no prototype could be chosen.</summary>
    public SceneObject? Spawn() => spawn(1, null, null);

    /// <summary>Creates <paramref name="count"/> objects with the configured parameters.</summary>
    public List<SceneObject> Spawn(int count) => Spawn(count, null);

    /// <summary>
    /// Creates <paramref name="count"/> objects (none when it is 0 or less, though the parameter configurators
    /// still run) and returns them in creation order. When no prototype can be chosen the spawner warns once
    /// and the call creates nothing more.
    /// </summary>
    public List<SceneObject> Spawn(int count, SpawnParameters? parameters)
    {
        var objects = new List<SceneObject>(count > 0 ? count : 0);
        spawn(count, parameters, objects);
        return objects;
    }

    /// <summary>A spawn call whose objects nobody collects: the emitters' path, which allocates no list.</summary>
    internal void SpawnUnlisted(int count) => spawn(count, null, null);

    // Returns the last object made, or null when none was.
    private SceneObject? spawn(int count, SpawnParameters? parameters, List<SceneObject>? objects)
    {
        SceneObject? last = null;
        // The strategies are plain objects without an engine of their own: they draw from the shared generator of the
        // engine whose code runs. A spawn called from outside a frame (a tool, a test) makes it this spawner's engine.
        using var _ = Engine.Enter();
        var configured = getSpawnParameters();
        for (int i = 0; i < count; i++)
        {
            var prototype = choosePrototype(parameters, configured);
            if (!prototype.IsLive())
            {
                if (!warnedNoPrototype)
                {
                    warnedNoPrototype = true;
                    Engine.Log.Warning(LOG_TAG + "no prototype can be chosen (no prototype strategy gave one and the prototypes provider has none); nothing is spawned.", this);
                }
                return last;
            }
            warnedNoPrototype = false;
            var clone = ClonePrototype(prototype!);
            place(clone, parameters, configured);
            // Every entry, as for the parameter configurators: the list only grows.
            var configurators = spawnedObjectConfigurators;
            if (configurators is not null)
                for (int c = 0; c < configurators.Count; c++) configurators[c].Configure(clone);
            objects?.Add(clone);
            last = clone;
        }
        return last;
    }

    private SceneObject? choosePrototype(SpawnParameters? parameters, SpawnParameters configured)
    {
        if (parameters?.Prototype is { } own) return own.GetPrototype();
        if (configured.Prototype is { } strategy) return strategy.GetPrototype();
        if (!isGone(prototypesProvider)) return prototypesProvider!.GetRandom();
        return null;
    }

    private static void place(SceneObject clone, SpawnParameters? parameters, SpawnParameters configured)
    {
        var transform = clone.Transform;
        if ((parameters?.Position ?? configured.Position) is { } position) transform.Position = position.GetPosition();
        // A relative turn about the clone's own axes, on top of the rotation that cloning gave it.
        if ((parameters?.Rotation ?? configured.Rotation) is { } rotation) transform.Rotate(rotation.GetRotation());
        if ((parameters?.Scale ?? configured.Scale) is { } scale) transform.LocalScale = scale.GetScale();
    }

    /// <summary>
    /// An independent, active copy of the prototype with its children and components, a root of the scene:
    /// its components get their creation and enable steps now and their start step before their first frame.
    /// </summary>
    protected virtual SceneObject ClonePrototype(SceneObject prototype)
    {
        var clone = Engine.Clone(prototype);
        // Prototypes usually sit inactive in the scene; the copy is meant to live.
        clone.SetActive(true);
        return clone;
    }

    /// <summary>
    /// A fresh record filled by every parameter configurator in list order; the later one wins an aspect. Fresh on
    /// every call, so a configurator may keep the record it was given. A configurator whose component was destroyed
    /// is still called: the list only grows, and the configurators read only their own fields and the objects they
    /// name (a destroyed corner or centre counts as missing), so a destroyed one configures as it did before.
    /// </summary>
    protected virtual SpawnParameters getSpawnParameters()
    {
        var parameters = new SpawnParameters();
        var configurators = spawnParametersConfigrators;
        if (configurators is not null)
            for (int i = 0; i < configurators.Count; i++) configurators[i].Configure(parameters);
        return parameters;
    }

    /// <summary>Collects the configurators and, when none is set, the prototypes provider on the object and below it.</summary>
    protected internal override void OnStart()
    {
        // Appends: configurators that callers added before start stay ahead of those found here.
        SceneObject.GetComponentsInChildren(SpawnParametersConfigrators);
        SceneObject.GetComponentsInChildren(SpawnedObjectConfigurators);
        // A provider whose component has been destroyed counts as none.
        if (isGone(prototypesProvider)) prototypesProvider = SceneObject.GetComponentInChildren<IPtototypesProvider>();
    }

    // A provider whose component has been destroyed no longer takes part.
    private static bool isGone(object? target) => target is null || target is SceneComponent { IsDestroyed: true };
}
