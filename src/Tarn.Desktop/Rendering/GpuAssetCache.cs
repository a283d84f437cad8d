namespace Tarn.Desktop;

/// <summary>
/// What the renderer holds on the GPU for an engine's assets of one kind (textures, models, shaders): made on first
/// use, kept while the asset is, and freed when the engine unloads it. An asset that fails to load is logged once
/// and its fallback cached, so a frame never retries it.
/// </summary>
/// <remarks>
/// NOTE: the engine unloads assets on its own thread, which may not be the renderer's (the window tests step the
/// engine on theirs and draw on a GL thread), but GL objects may only be freed on the renderer's, so an unloaded asset
/// only queues what it held; <see cref="FreeUnloaded"/> frees the queue at the start of a draw. The two threads take
/// turns (the renderer reads the scene, so no frame steps while one draws), hence no lock.
/// </remarks>
internal abstract class GpuAssetCache<TAsset, TGpu> : IDisposable where TAsset : Asset
{
    private readonly Dictionary<TAsset, TGpu> loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Action<Asset> onUnloaded;
    private readonly List<TGpu> unloaded = new();

    protected GpuAssetCache() => onUnloaded = Unloaded;

    /// <summary>The engine whose assets are drawn, for its log; null before the first draw.</summary>
    protected Engine? Engine { get; private set; }

    /// <summary>Follows the resources of the engine being drawn, so its unloaded assets free what they hold.</summary>
    public void Attach(Engine drawn)
    {
        if (ReferenceEquals(Engine, drawn)) return;
        if (Engine is not null) Engine.Resources.Unloaded -= onUnloaded;
        Engine = drawn;
        drawn.Resources.Unloaded += onUnloaded;
    }

    /// <summary>Number of assets held.</summary>
    public int Count => loaded.Count;

    /// <summary>Frees what the assets the engine has unloaded since the last call held.</summary>
    public void FreeUnloaded()
    {
        for (int i = 0; i < unloaded.Count; i++) Free(unloaded[i]);
        unloaded.Clear();
    }

    /// <summary>What an asset holds on the GPU, loaded on first use.</summary>
    protected TGpu GetOrLoad(TAsset asset)
    {
        if (loaded.TryGetValue(asset, out var cached)) return cached;
        var gpu = Load(asset);
        loaded[asset] = gpu;
        return gpu;
    }

    /// <summary>Loads an asset; on failure logs why (once: the result is cached) and gives the fallback.</summary>
    protected abstract TGpu Load(TAsset asset);

    /// <summary>Frees what an asset held (nothing for a fallback that is not its own).</summary>
    protected abstract void Free(TGpu gpu);

    /// <summary>The asset of this kind an unloaded asset held (a sprite holds its texture), or null.</summary>
    protected virtual TAsset? Owned(Asset unloadedAsset) => unloadedAsset as TAsset;

    private void Unloaded(Asset asset)
    {
        if (Owned(asset) is not { } owned) return;
        if (loaded.Remove(owned, out var gpu)) unloaded.Add(gpu);
    }

    /// <summary>Stops following the engine and frees everything held; the next draw loads what it needs again.</summary>
    public void Clear()
    {
        if (Engine is not null) Engine.Resources.Unloaded -= onUnloaded;
        Engine = null;
        FreeUnloaded();
        foreach (var gpu in loaded.Values) Free(gpu);
        loaded.Clear();
    }

    public virtual void Dispose() => Clear();
}
