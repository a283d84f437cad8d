using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarn;

/// <summary>
/// The headless engine: loaded scenes, the frame loop and lifecycle, lookup, cloning, deferred destruction,
/// and the services components read. A test makes a fresh one, builds a scene and calls <see cref="Step"/>.
/// </summary>
/// <remarks>
/// A frame: advance time, take the input snapshot, deliver queued host messages, run pending start steps,
/// the per-frame step of every enabled component on an active object, then every late step, then finish
/// pending destructions and scene loads. An error escaping a step is logged with its component and the
/// loop goes on.
/// </remarks>
public sealed class Engine
{
    // The engine whose entry point runs on this thread. Thread-static, since each thread may run an engine of its own
    // (tests run engines side by side); written only by Enter and its scope's end.
    [ThreadStatic] private static Engine? current;

    // Which lifecycle steps a component type overrides, for every engine of the process: engines on other threads
    // add components at the same time, hence the concurrent map.
    private static readonly ConcurrentDictionary<Type, (bool Frame, bool Late)> StepOverrides = new();

    private readonly List<Scene> scenes = new();
    private readonly List<SceneComponent> frameList = new();
    private readonly List<SceneComponent> lateList = new();
    private readonly List<SceneComponent> pendingStart = new();
    private readonly List<SceneObject> pendingDestroyObjects = new();
    private readonly List<SceneComponent> pendingDestroyComponents = new();
    private readonly List<SceneLoadOperation> pendingLoads = new();
    // Scenes unloaded by a step: they leave at the frame's end, with the destroyed objects.
    private readonly List<Scene> pendingUnloads = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Scene> scenesWithDestroyedRoots = new();
    // The cloner of the outermost clone call, reused; a clone made while one is under way gets a fresh one.
    private Cloner? spareCloner = new();
    // Buffers for the components a scene build, a clone or an activation change walks, one per nesting level
    // (a step run by the walk may clone or activate again); cleared after use, never reallocated.
    private readonly List<List<SceneComponent>> orderBuffers = new();
    private int orderDepth;
    private int buildDepth;
    private int startDepth;
    // How many walks over this engine's frame and late lists are under way.
    private int walkDepth;
    private bool listsNeedCompaction;
    private int destroyedSinceCompaction;
    private bool inFrame;
    private long visualVersion;

    // The rotation behaviour's last turn: one per engine, since an engine's components run on one thread.
    internal Rotation.TurnMemo rotationTurns;

    // The class-level hubs' registries and values, one set per engine: they last as long as this engine runs its
    // wallpaper, and a new engine starts with what a new process had. The hubs' class-level members reach those of
    // Current; a hub component reaches those of its own engine.
    internal readonly EventsProxy.Registries eventsProxy = new();
    internal readonly Settings.Registries settings = new();
    internal readonly CameraController.State cameraController;
    internal readonly TouchDetector.Registries touchDetector = new();

    /// <summary>
    /// A fresh engine with default services: the generator seeded with a seed (0: from the clock) and the machine's
    /// clock unless a test gives one of its own. Making one changes no other engine, nor <see cref="Current"/>.
    /// </summary>
    public Engine(int randomSeed = 0, IClock? clock = null)
    {
        Clock = clock ?? new EngineClock();
        Random = new SharedRandom(randomSeed == 0 ? unchecked((int)Clock.LocalTicks) : randomSeed);
        HostBridge = new HostBridge(this);
        Resources = new Resources(this);
        WallpaperHost = new WallpaperHost(this);
        cameraController = new CameraController.State(this);
    }

    /// <summary>
    /// The engine whose code runs on this thread: inside any of its entry points (a frame, a scene load or build, a
    /// clone, an unload, a component added, enabled or activated, a desired-size event) or an <see cref="Enter"/>
    /// scope. Class-level code that has no component of its own to ask (the class-level hubs' registries and values, the
    /// events proxy's outbound send, the spawn strategies' shared random generator) reaches its engine through it;
    /// everything else asks its own engine.
    /// </summary>
    public static Engine Current => current ?? NoCurrent();

    /// <summary>Whether an engine's code runs on this thread (see <see cref="Current"/>).</summary>
    public static bool HasCurrent => current is not null;

    // The hubs' forwards read Current several times a frame: with the throw in a method of its own, Current is inlined
    // to a thread-static read and a test.
    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static Engine NoCurrent() => throw new InvalidOperationException(
        "No engine runs on this thread: class-level calls (the hubs, the outbound send, the spawn strategies) reach their engine only inside an engine's entry point (Step, a scene load, Clone, ...) or a using (engine.Enter()) scope.");

    /// <summary>
    /// Makes this engine <see cref="Current"/> on the calling thread until the scope is disposed, which puts back the
    /// engine that was current before (none at the outermost level). Every entry point of the engine runs inside one,
    /// so an engine made or stepped inside another's step hands the thread back when it returns. Code outside the
    /// entry points that calls class-level hubs (a test, a tool) opens one itself.
    /// </summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    /// <summary>An <see cref="Enter"/> scope; disposing it puts back the engine that was current before.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly Engine? previous;

        internal Scope(Engine? previous) => this.previous = previous;

        /// <summary>Puts back the engine that was current when the scope began.</summary>
        public void Dispose() => current = previous;
    }

    /// <summary>Frame time, time scale and frame count, advanced by <see cref="Step"/>.</summary>
    public EngineTime Time { get; } = new();

    /// <summary>The local clock.</summary>
    public IClock Clock { get; }

    /// <summary>The screen's size and density, set by the host.</summary>
    public EngineScreen Screen { get; } = new();

    /// <summary>Pointer, touches, wheel and motion sensors: the host writes the next state, components read a snapshot per frame.</summary>
    public EngineInput Input { get; } = new();

    /// <summary>The frame rate the scene asks for, read by the host that paces frames.</summary>
    public FramePacing Pacing { get; } = new();

    /// <summary>The runtime's one shared random generator.</summary>
    public SharedRandom Random { get; }

    /// <summary>The wallpaper's named assets and the files loaded from its resource folder.</summary>
    public Resources Resources { get; }

    /// <summary>The engine's log and its sinks.</summary>
    public EngineLog Log { get; } = new();

    /// <summary>Host classes for outbound calls and the queue of inbound named messages.</summary>
    public HostBridge HostBridge { get; }

    /// <summary>The live-wallpaper host: page offset, desired-size event, open-settings request.</summary>
    public WallpaperHost WallpaperHost { get; }

    /// <summary>The scenes that <see cref="LoadScene"/> and <see cref="LoadSceneAsync"/> load by index.</summary>
    public SceneList SceneList { get; } = new();

    /// <summary>
    /// A count of the changes a picture of the scene could show: any value of a transform, material, renderer, sprite,
    /// text, particle system (and its live particles), camera, light, reflection, sky, fog, bloom or grade, an active or enabled flag,
    /// a tag, a component added or removed, an object created or destroyed, a scene loaded or unloaded. A write of the
    /// value already there is no change. A renderer that finds
    /// the count where it was at its last draw, and nothing of its own changed (its size, its input), may keep the
    /// last picture. It may be read from the renderer's thread while the engine is not stepping.
    /// </summary>
    public long VisualVersion => visualVersion;

    /// <summary>Counts one visible change (see <see cref="VisualVersion"/>).</summary>
    internal void NoteVisualChange() => visualVersion++;

    /// <summary>The loaded scenes in load order.</summary>
    public IReadOnlyList<Scene> LoadedScenes => scenes;

    /// <summary>
    /// Called around every per-frame and late step while set (the previewer's cost figures); null, the default, costs
    /// the frame one test per step.
    /// </summary>
    public IStepProfiler? StepProfiler { get; set; }

    /// <summary>Number of live objects in the loaded scenes.</summary>
    public int ObjectCount
    {
        get
        {
            int n = 0;
            foreach (var s in scenes) foreach (var r in s.Roots) n += Count(r);
            return n;
            static int Count(SceneObject o)
            {
                int c = o.IsDestroyed ? 0 : 1;
                foreach (var ch in o.Children) c += Count(ch);
                return c;
            }
        }
    }

    /// <summary>The sky of the first loaded scene that has one.</summary>
    public Material? SkyMaterial
    {
        get
        {
            foreach (var s in scenes) if (s.SkyMaterial is not null) return s.SkyMaterial;
            return null;
        }
        set
        {
            if (scenes.Count == 0) throw new InvalidOperationException("No scene is loaded to take the sky material.");
            scenes[^1].SkyMaterial = value;
        }
    }

    /// <summary>The fog of the first loaded scene that has one, or null.</summary>
    public Fog? Fog
    {
        get
        {
            foreach (var s in scenes) if (s.Fog is not null) return s.Fog;
            return null;
        }
    }

    /// <summary>The bloom of the first loaded scene that has one, or null.</summary>
    public Bloom? Bloom
    {
        get
        {
            foreach (var s in scenes) if (s.Bloom is not null) return s.Bloom;
            return null;
        }
    }

    /// <summary>The grade of the first loaded scene that has one, or null.</summary>
    public ColorGrade? Grade
    {
        get
        {
            foreach (var s in scenes) if (s.Grade is not null) return s.Grade;
            return null;
        }
    }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (!c.IsDestroyed && c.IsActiveAndEnabled && c.SceneObject.Tag == Camera.MainCameraTag) return c;
            return null;
        }
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>
    /// Builds a scene at once, next to the loaded ones, and runs its creation and enable steps; start steps run
    /// before the next frame. For tests and tools; wallpapers load through the scene list.
    /// </summary>
    public Scene CreateScene(string name, Action<Scene> populate)
    {
        using var _ = Enter();
        return ActivateBuilt(Build(name, -1, populate));
    }

    /// <summary>
    /// Starts loading the scene at an index of <see cref="SceneList"/> in single mode: at the first frame
    /// boundary where the operation's allow-activation flag is set, every loaded scene is unloaded and the
    /// new one becomes active. An index outside the list logs an error and changes nothing.
    /// </summary>
    public SceneLoadOperation? LoadSceneAsync(int index)
    {
        if (index < 0 || index >= SceneList.Count)
        {
            Log.Error($"Scene with build index {index} cannot be loaded: the scene list has {SceneList.Count} scene(s), indices 0 to {SceneList.Count - 1}.");
            return null;
        }
        var op = new SceneLoadOperation(index);
        pendingLoads.Add(op);
        return op;
    }

    /// <summary>
    /// Loads the scene at an index at once, replacing every loaded scene; for start-up and tests. Refused inside a frame
    /// or a pass of start steps, where the scenes it unloads and their steps would change under the running walk:
    /// there a step loads with <see cref="LoadSceneAsync"/>, which activates at the frame's end.
    /// </summary>
    public Scene? LoadScene(int index)
    {
        if (StepsRunning)
            throw new InvalidOperationException(
                $"Engine.LoadScene({index}) was called inside a frame, where replacing the scenes at once would change the step lists under the running walk; "
                + "call LoadSceneAsync(index) and set AllowSceneActivation on the operation it gives, and the scene activates at the frame's end.");
        using var _ = Enter();
        if (LoadSceneAsync(index) is not { } op) return null;
        pendingLoads.Remove(op);
        op.AllowSceneActivation = true;
        Complete(op);
        return op.Scene;
    }

    private void Complete(SceneLoadOperation op)
    {
        var entry = SceneList[op.Index];
        // Build first: a scene that fails to build leaves the loaded ones in place. The old scenes still
        // leave before the new one's creation steps run.
        var scene = Build(entry.Name, op.Index, entry.Populate);
        foreach (var s in scenes.ToArray()) UnloadNow(s);
        op.Scene = ActivateBuilt(scene);
        // What only the old scenes used (their models and pictures) leaves memory with them.
        Resources.UnloadUnusedAssets();
        op.IsDone = true;
    }

    // Creates a scene's objects and components without running any step; nothing stays behind on failure.
    private Scene Build(string name, int index, Action<Scene> populate)
    {
        var scene = new Scene(this, name, index);
        buildDepth++;
        try
        {
            populate(scene);
        }
        catch
        {
            buildDepth--;
            // Nothing of a scene that failed to build stays behind.
            foreach (var r in scene.roots.ToArray()) DestroyNow(r, runSteps: false);
            scene.ClearRoots();
            CompactLists();
            throw;
        }
        buildDepth--;
        return scene;
    }

    private Scene ActivateBuilt(Scene scene)
    {
        scenes.Add(scene);
        NoteVisualChange();
        var order = RentOrder();
        try
        {
            foreach (var r in scene.roots) CollectForActivation(r, order);
            RunCreateAndEnable(order);
        }
        finally
        {
            ReturnOrder(order);
        }
        return scene;
    }

    /// <summary>
    /// Unloads a scene: every object gets its disable and destruction steps, last to first. Called from a step (inside a
    /// frame or a pass of start steps) it waits for the frame's end, as a destruction does, so that the walk under way
    /// keeps its lists; the scene stays loaded until then.
    /// </summary>
    public void Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded) return;
        if (StepsRunning)
        {
            if (!pendingUnloads.Contains(scene)) pendingUnloads.Add(scene);
            return;
        }
        UnloadNow(scene);
    }

    private void UnloadNow(Scene scene)
    {
        if (!scene.IsLoaded) return;
        using var _ = Enter();
        for (int i = scene.roots.Count - 1; i >= 0; i--) DestroyNow(scene.roots[i], runSteps: true);
        scene.ClearRoots();
        scene.IsLoaded = false;
        scenes.Remove(scene);
        NoteVisualChange();
        CompactLists();
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame of the given real duration in seconds (capped, then scaled by the time scale).</summary>
    public void Step(float realDeltaSeconds)
    {
        if (inFrame) throw new InvalidOperationException("Engine.Step was called from inside a frame; structural work inside a frame goes through Destroy and LoadSceneAsync.");
        using var _ = Enter();
        inFrame = true;
        try
        {
            Time.Advance(realDeltaSeconds);
            Input.Snapshot();
            HostBridge.DeliverPending();
            RunPendingStarts();
            walkDepth++;
            try
            {
                Walk(frameList, late: false);
                Walk(lateList, late: true);
            }
            finally
            {
                walkDepth--;
            }
            FinishFrameNow();
        }
        finally
        {
            inFrame = false;
        }
    }

    // One frame's pass over a step list: the entries there when it began, components added during it wait for the
    // next frame. One guard covers the whole pass rather than one per call: an error is logged with its component
    // and the pass resumes with the next entry.
    private void Walk(List<SceneComponent> list, bool late)
    {
        var profiler = StepProfiler;
        int n = list.Count;
        int i = 0;
        SceneComponent? c = null;
        while (true)
        {
            try
            {
                for (; i < n && i < list.Count; i++)
                {
                    c = list[i];
                    // A destroyed entry waiting for the sweep is told apart by its own flag, before its object is read.
                    if (!c.RunsFrames) continue;
                    profiler?.BeforeStep(c, late);
                    if (late) c.OnLateFrame();
                    else c.OnFrame();
                    profiler?.AfterStep(c, late);
                }
                return;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex, c!, late ? LogPlace.LateFrame : LogPlace.Frame);
                profiler?.AfterStep(c!, late);
                i++;
            }
        }
    }

    /// <summary>
    /// Runs one object (with its children) on alone for a while, as though it had lived that long before now: the start
    /// steps of its components that have not run, then its per-frame and late steps, in steps of at most
    /// <paramref name="maxStep"/> seconds, the frame time being the step meanwhile. Stops early once the object is to be
    /// destroyed. A spawner's prewarm uses it, so that its copies are where they would be.
    /// </summary>
    internal void FastForward(SceneObject root, float seconds, float maxStep)
    {
        if (!(seconds > 0f) || root.IsDestroyed) return;
        using var _ = Enter();
        StartSubtree(root);
        int steps = (int)Math.Clamp(MathF.Ceiling(seconds / MathF.Max(maxStep, 1e-3f)), 1, 100_000);
        var saved = Time.OverrideDelta(seconds / steps);
        walkDepth++;
        try
        {
            for (int i = 0; i < steps && !root.IsDestroyed && !root.IsDestroyPending; i++)
            {
                StepSubtree(root, late: false);
                StepSubtree(root, late: true);
            }
        }
        finally
        {
            walkDepth--;
            Time.RestoreDelta(saved);
        }
    }

    private void StartSubtree(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c.started || !c.IsActiveAndEnabled) continue;
            c.started = true;
            Run(c, LogPlace.Start);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) StartSubtree(children[i]);
    }

    private void StepSubtree(SceneObject o, bool late)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.RunsFrames) continue;
            try
            {
                if (late) c.OnLateFrame();
                else c.OnFrame();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex, c, late ? LogPlace.LateFrame : LogPlace.Frame);
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) StepSubtree(children[i], late);
    }

    /// <summary>Runs start steps that are due now, outside a frame (a test that wants the starts without a frame).</summary>
    public void RunPendingStarts()
    {
        using var _ = Enter();
        // Start steps may add components, which this pass reaches too, or run a pass of their own; entries are taken
        // out only once the outermost pass is over, in one sweep, since taking each out at once shifts the whole list
        // (a burst of thousands of copies would cost a pass over the list per start).
        startDepth++;
        try
        {
            for (int i = 0; i < pendingStart.Count; i++)
            {
                var c = pendingStart[i];
                if (c.IsDestroyed || c.started || !c.IsActiveAndEnabled) continue;
                c.started = true;
                Run(c, LogPlace.Start);
            }
        }
        finally
        {
            if (--startDepth == 0)
            {
                SweepPendingStarts();
                // Outside a frame, what the starts unloaded leaves as the pass ends; inside one, at the frame's end.
                if (!inFrame) UnloadPending();
            }
        }
    }

    private void SweepPendingStarts()
    {
        pendingStart.RemoveAll(static c => c.IsDestroyed || c.started);
        // A burst of copies (a scene load, a spawn of thousands) leaves a large empty list behind; a steady stream
        // stays below the limit and reuses its room.
        if (pendingStart.Count == 0 && pendingStart.Capacity > 1024) pendingStart.Capacity = 0;
    }

    /// <summary>
    /// Finishes pending destructions, unloads and scene loads, as the end of a frame does; for tests and tools between
    /// frames. Refused inside a frame or a pass of start steps, whose end does this by itself.
    /// </summary>
    public void FinishFrame()
    {
        if (StepsRunning)
            throw new InvalidOperationException(
                "Engine.FinishFrame was called inside a frame, where it would destroy objects under the running walk; the frame's end finishes destructions and loads by itself.");
        FinishFrameNow();
    }

    // Whether a frame or a pass of start steps runs: structural work from a step waits for its end or is refused.
    private bool StepsRunning => inFrame || startDepth > 0;

    private void FinishFrameNow()
    {
        using var _ = Enter();
        // Destruction steps may destroy or unload more; keep going until the queues are empty.
        while (pendingDestroyObjects.Count > 0 || pendingDestroyComponents.Count > 0 || pendingUnloads.Count > 0)
        {
            for (int i = 0; i < pendingDestroyObjects.Count; i++) DestroyNow(pendingDestroyObjects[i], runSteps: true);
            pendingDestroyObjects.Clear();
            foreach (var s in scenesWithDestroyedRoots) s.SweepDestroyedRoots();
            scenesWithDestroyedRoots.Clear();
            for (int i = 0; i < pendingDestroyComponents.Count; i++) DestroyComponentNow(pendingDestroyComponents[i]);
            pendingDestroyComponents.Clear();
            UnloadPending();
        }
        CompactLists();
        for (int i = 0; i < pendingLoads.Count; i++)
        {
            var op = pendingLoads[i];
            if (!op.AllowSceneActivation) continue;
            pendingLoads.RemoveAt(i);
            try { Complete(op); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                op.IsDone = true;
                Log.Exception(ex, $"loading scene {op.Index}", LogPlace.SceneLoad);
            }
            // A load completed: start over, since the unload may have touched the list.
            i = -1;
        }
    }

    // Unloads the scenes that steps asked to unload; an unload's destruction steps may ask for more, which come too.
    private void UnloadPending()
    {
        for (int i = 0; i < pendingUnloads.Count; i++) UnloadNow(pendingUnloads[i]);
        pendingUnloads.Clear();
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys an object with its children and components at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o is null || o.IsDestroyed || o.IsDestroyPending) return;
        MarkPending(o);
        pendingDestroyObjects.Add(o);
    }

    private static void MarkPending(SceneObject o)
    {
        o.IsDestroyPending = true;
        if (o.children is null) return;
        foreach (var c in o.children) MarkPending(c);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(SceneComponent? c)
    {
        if (c is null || c.IsDestroyed || pendingDestroyComponents.Contains(c)) return;
        pendingDestroyComponents.Add(c);
    }

    private void DestroyNow(SceneObject o, bool runSteps)
    {
        if (o.IsDestroyed) return;
        // Children leave first, last to first, then the object's own components.
        if (o.children is { } children)
            for (int i = children.Count - 1; i >= 0; i--) DestroyNow(children[i], runSteps);
        for (int i = o.components.Length - 1; i >= 0; i--)
        {
            var c = o.components[i];
            if (c.IsDestroyed) continue;
            if (runSteps) EndComponent(c);
            c.IsDestroyed = true;
            destroyedSinceCompaction++;
        }
        o.IsDestroyed = true;
        o.IsDestroyPending = true;
        NoteVisualChange();
        if (o.Parent is { } p) p.children!.Remove(o);
        // A root leaves its scene's list with the others destroyed in this round, in one pass.
        else if (o.Scene.RootDestroyed()) scenesWithDestroyedRoots.Add(o.Scene);
        listsNeedCompaction = true;
    }

    private void DestroyComponentNow(SceneComponent c)
    {
        if (c.IsDestroyed) return;
        EndComponent(c);
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponent(c);
        NoteVisualChange();
        destroyedSinceCompaction++;
        listsNeedCompaction = true;
    }

    private void EndComponent(SceneComponent c)
    {
        if (c.enableStepRan)
        {
            c.enableStepRan = false;
            Run(c, LogPlace.Disable);
        }
        if (c.created) Run(c, LogPlace.Destroyed);
    }

    private void CompactLists()
    {
        // Never under a walk, which would step over the entries that move (a scene that fails to build inside a
        // frame compacts here): the frame's end sweeps instead.
        if (!listsNeedCompaction || walkDepth > 0 || startDepth > 0) return;
        // Every walk skips destroyed entries, so they may wait: sweeping only once they are a sixteenth of the
        // lists keeps a steady stream of removals from costing a pass over every list each frame, while the
        // walk seldom steps over more than a few percent of dead entries.
        if (destroyedSinceCompaction * 16 < frameList.Count + lateList.Count + 64) return;
        listsNeedCompaction = false;
        destroyedSinceCompaction = 0;
        frameList.RemoveAll(static c => c.IsDestroyed);
        lateList.RemoveAll(static c => c.IsDestroyed);
        pendingStart.RemoveAll(static c => c.IsDestroyed);
        cameras.RemoveAll(static c => c.IsDestroyed);
    }

    // ---------------------------------------------------------------- cloning

    /// <summary>
    /// Clones an object with its children and components as a root of the original's scene, with the
    /// original's world pose. Its components get their creation step at once and their start step before
    /// their first frame. The clone's active flag is the original's.
    /// </summary>
    public SceneObject Clone(SceneObject original) => Clone(original, original.Transform.Position, original.Transform.Rotation, null);

    /// <summary>Clones an object (see <see cref="Clone(SceneObject)"/>) at a world pose, under a parent or as a root.</summary>
    public SceneObject Clone(SceneObject original, Vec3 position, Quat rotation, SceneObject? parent = null)
    {
        if (original.IsDestroyed) throw new ArgumentException($"'{original.Name}' has been destroyed and cannot be cloned.", nameof(original));
        using var _ = Enter();
        var scene = parent?.Scene ?? original.Scene;
        if (!scene.IsLoaded) scene = scenes.Count > 0 ? scenes[^1] : throw new InvalidOperationException("No scene is loaded to hold the clone.");
        buildDepth++;
        SceneObject copy;
        try
        {
            var cloner = spareCloner ?? new Cloner();
            spareCloner = null;
            try
            {
                copy = cloner.CopyTree(original, scene, parent);
            }
            finally
            {
                spareCloner = cloner;
            }
            if (parent is null) copy.Transform.LocalScale = original.Transform.LossyScale;
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        finally
        {
            buildDepth--;
        }
        if (copy.ActiveInHierarchy)
        {
            var order = RentOrder();
            try
            {
                CollectForActivation(copy, order);
                RunCreateAndEnable(order);
            }
            finally
            {
                ReturnOrder(order);
            }
        }
        return copy;
    }

    // ---------------------------------------------------------------- lookup

    /// <summary>The first component of type T (or derived) among the active objects of the loaded scenes, depth first.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var s in scenes)
            foreach (var r in s.roots)
                if (r.ActiveSelf && !r.IsDestroyed && r.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    /// <summary>
    /// The first component of a type given at run time (or derived from it) among the active objects of the
    /// loaded scenes, depth first, as <see cref="FindFirst{T}"/> finds it; for lookups by a type taken from a table.
    /// </summary>
    public SceneComponent? FindFirst(Type type)
    {
        foreach (var s in scenes)
            foreach (var r in s.roots)
                if (r.ActiveSelf && !r.IsDestroyed && FindInTree(r, type) is { } found) return found;
        return null;

        static SceneComponent? FindInTree(SceneObject o, Type type)
        {
            if (o.GetComponent(type) is { } own) return own;
            foreach (var child in o.Children)
                if (child.ActiveSelf && !child.IsDestroyed && FindInTree(child, type) is { } found) return found;
            return null;
        }
    }

    /// <summary>Every component of type T on the active objects of the loaded scenes, depth first, appended to results.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        foreach (var s in scenes)
            foreach (var r in s.roots)
                if (r.ActiveSelf && !r.IsDestroyed) r.GetComponentsInChildren(results);
    }

    /// <summary>The first active object with the given name in the loaded scenes, depth first, or null.</summary>
    public SceneObject? FindObjectByName(string name)
    {
        foreach (var s in scenes)
            foreach (var r in s.roots)
                if (FindByName(r, name) is { } o) return o;
        return null;

        static SceneObject? FindByName(SceneObject o, string name)
        {
            if (!o.ActiveSelf || o.IsDestroyed) return null;
            if (o.Name == name) return o;
            foreach (var c in o.Children)
                if (FindByName(c, name) is { } found) return found;
            return null;
        }
    }

    /// <summary>The object at a path from a root of the loaded scenes ("Lake/Lantern"), active or not, or null.</summary>
    public SceneObject? Find(string path)
    {
        foreach (var s in scenes)
            if (s.Find(path) is { } o) return o;
        return null;
    }

    // ---------------------------------------------------------------- lifecycle plumbing

    internal void OnComponentAdded(SceneComponent c)
    {
        using var _ = Enter();
        NoteVisualChange();
        var (frame, late) = StepOverrides.GetOrAdd(c.GetType(), DetectOverrides);
        if (frame) frameList.AddFrugally(c);
        if (late) lateList.AddFrugally(c);
        if (c is Camera cam) cameras.Add(cam);
        if (buildDepth > 0 || !c.SceneObject.Scene.IsLoaded || !scenes.Contains(c.SceneObject.Scene)) return;
        if (!c.SceneObject.ActiveInHierarchy) return;
        Create(c);
        if (c.Enabled) Enable(c);
    }

    internal void OnComponentEnabledChanged(SceneComponent c)
    {
        if (!c.created || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        using var _ = Enter();
        if (c.Enabled) Enable(c);
        else if (c.enableStepRan)
        {
            c.enableStepRan = false;
            Run(c, LogPlace.Disable);
        }
    }

    internal void OnActivationChanged(SceneObject o, bool nowActive)
    {
        if (buildDepth > 0 || !scenes.Contains(o.Scene)) return;
        using var _ = Enter();
        var order = RentOrder();
        try
        {
            // The object's own flag has just changed; below it, only objects active on their own count.
            CollectActivePart(o, order);
            if (nowActive) RunCreateAndEnable(order);
            else
                foreach (var c in order)
                    if (c.enableStepRan)
                    {
                        c.enableStepRan = false;
                        Run(c, LogPlace.Disable);
                    }
        }
        finally
        {
            ReturnOrder(order);
        }
    }

    private List<SceneComponent> RentOrder()
    {
        if (orderDepth == orderBuffers.Count) orderBuffers.Add(new List<SceneComponent>());
        return orderBuffers[orderDepth++];
    }

    // Buffers go back in the reverse order they were taken; clearing drops the references they held.
    private void ReturnOrder(List<SceneComponent> order)
    {
        order.Clear();
        orderDepth--;
    }

    // Components of the active part of a tree, in scene order (depth first, components in order).
    private static void CollectForActivation(SceneObject o, List<SceneComponent> order)
    {
        if (o.ActiveInHierarchy) CollectActivePart(o, order);
    }

    private static void CollectActivePart(SceneObject o, List<SceneComponent> order)
    {
        foreach (var c in o.components)
            if (!c.IsDestroyed) order.Add(c);
        if (o.children is null) return;
        foreach (var ch in o.children)
            if (ch.ActiveSelf && !ch.IsDestroyed) CollectActivePart(ch, order);
    }

    private void RunCreateAndEnable(List<SceneComponent> order)
    {
        foreach (var c in order) Create(c);
        foreach (var c in order)
            if (c.Enabled && c.SceneObject.ActiveInHierarchy) Enable(c);
    }

    private void Create(SceneComponent c)
    {
        if (c.created || c.IsDestroyed) return;
        c.created = true;
        if (!c.startQueued)
        {
            c.startQueued = true;
            pendingStart.Add(c);
        }
        Run(c, LogPlace.Create);
    }

    private void Enable(SceneComponent c)
    {
        if (c.enableStepRan || c.IsDestroyed || !c.created) return;
        c.enableStepRan = true;
        Run(c, LogPlace.Enable);
    }

    // The step is also the entry's place in the log's fold.
    private void Run(SceneComponent c, LogPlace step)
    {
        try
        {
            switch (step)
            {
                case LogPlace.Create: c.OnCreate(); break;
                case LogPlace.Enable: c.OnEnable(); break;
                case LogPlace.Disable: c.OnDisable(); break;
                case LogPlace.Start: c.OnStart(); break;
                case LogPlace.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // One faulty component never stops the loop: log it with its object and type, go on.
            Log.Exception(ex, c, step);
        }
    }

    private static (bool, bool) DetectOverrides(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        bool Overrides(string name)
        {
            var m = t.GetMethod(name, flags, Type.EmptyTypes);
            return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
        }
        return (Overrides(nameof(SceneComponent.OnFrame)), Overrides(nameof(SceneComponent.OnLateFrame)));
    }
}
