namespace Tarn;

/// <summary>A source of prototype objects for a spawner.</summary>
public interface IPtototypesProvider
{
    /// <summary>A prototype chosen at random, every entry equally likely; null when there is none.</summary>
    SceneObject? GetRandom();

    /// <summary>The number of prototypes.</summary>
    int Count();

    /// <summary>The prototype at an index; null when the index is outside the list.</summary>
    SceneObject? Get(int index);

    /// <summary>The first prototype with the given id; null when none has it.</summary>
    SceneObject? Get(string id);
}
