namespace Tarn;

/// <summary>A component that adjusts every object its spawner creates, after its pose and scale are set.</summary>
public interface ISpawnedObjectConfigurator
{
    /// <summary>Adjusts a newly created object.</summary>
    void Configure(SceneObject spawnedObject);
}
