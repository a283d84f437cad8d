namespace Tarn;

/// <summary>A component that fills in the spawn parameters of its spawner on every spawn call.</summary>
public interface ISpawnParamatersConfigurator
{
    /// <summary>Stores strategies in the record; a later configurator overrides an earlier one aspect by aspect.</summary>
    void Configure(SpawnParameters parameters);
}
