namespace Tarn;

/// <summary>What the two particle settings share: their warning and the check of one target.</summary>
internal static class ParticleTargets
{
    /// <summary>The warning of a particle setting with no systems; both settings write this text.</summary>
    public const string MissingWarning = "ParticleSystemIntensitySetting: targetParticeSystem==NULL";

    /// <summary>The system at an index; an absent or destroyed one is an error that ends the walk there.</summary>
    public static ParticleSystem Require(ParticleSystem?[] systems, int index, SceneComponent owner)
    {
        var system = systems[index];
        if (!system.IsLive())
            throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.Name}': targetParticleSystem[{index}] is {(system is null ? "absent" : "destroyed")}; the systems after it were not set.");
        return system!;
    }
}
