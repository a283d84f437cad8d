using System.Reflection;

namespace Tarn;

/// <summary>What building a parsed scene file into a scene needs: the objects and components made so far and the assets.</summary>
internal sealed class SceneBuildContext(Resources resources, string file)
{
    public Dictionary<SceneObjectDefinition, SceneObject> Objects { get; } = new(ReferenceEqualityComparer.Instance);
    public Dictionary<SceneComponentDefinition, SceneComponent> Components { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>A named asset, or one loaded from the resource folder; refuses the file when it has gone missing since it was read.</summary>
    public Asset Asset(Type assetType, string name, int line, int column)
    {
        string refusal = "";
        Asset? asset = resources.Named.TryGetValue(name, out var n) && assetType.IsInstanceOfType(n) ? n
            : assetType == typeof(Sprite) ? resources.TryLoad<Sprite>(name, out refusal)
            : assetType == typeof(Texture) ? resources.TryLoad<Texture>(name, out refusal)
            : assetType == typeof(AudioClip) ? resources.TryLoad<AudioClip>(name, out refusal)
            : assetType == typeof(Model) ? resources.TryLoad<Model>(name, out refusal)
            : assetType == typeof(FragmentShader) ? resources.TryLoad<FragmentShader>(name, out refusal)
            : null;
        if (refusal.Length > 0)
            throw new SceneFileException([new SceneFileProblem(file, line, column, $"resource path '{name}' refused: {refusal}")]);
        return asset ?? throw new SceneFileException([new SceneFileProblem(file, line, column,
            $"the {assetType.Name} '{name}' is not among the engine's assets (named assets: {string.Join(", ", resources.Named.Keys)}; resource folder: '{resources.Root}')")]);
    }

    /// <summary>Sets one parameter of a component or record.</summary>
    public void Assign(object target, SceneComponentDefinition.Assignment a)
    {
        object? current = a.Value is SceneValue.Record ? a.Parameter.GetValue(target) : null;
        object? value = a.Value.Build(this, current);
        try
        {
            a.Parameter.SetValue(target, value);
        }
        catch (Exception ex) when (ex is TargetInvocationException or ArgumentException)
        {
            var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
            throw new SceneFileException([new SceneFileProblem(file, a.Line, a.Column,
                $"setting '{a.Parameter.Name}' of {a.Parameter.DeclaringType.Name} failed: {inner.Message}")]);
        }
    }
}
