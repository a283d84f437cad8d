namespace Tarn;

/// <summary>A component of a parsed scene file: its class and the parameters the file sets.</summary>
public sealed class SceneComponentDefinition
{
    /// <summary>One parameter the file sets, with where it is written.</summary>
    internal readonly record struct Assignment(SceneParameterInfo Parameter, SceneValue Value, int Line, int Column);

    internal readonly List<Assignment> assignments = new();

    internal SceneComponentDefinition(Type type, SceneObjectDefinition owner, int line)
    {
        Type = type;
        Owner = owner;
        Line = line;
    }

    /// <summary>The component class.</summary>
    public Type Type { get; }

    /// <summary>The object the component belongs to.</summary>
    public SceneObjectDefinition Owner { get; }

    /// <summary>Whether the component starts enabled (default true).</summary>
    public bool Enabled { get; internal set; } = true;

    /// <summary>The line of the component in its file.</summary>
    public int Line { get; }

    /// <summary>The names of the parameters the file sets, in file order; the others keep their initial values.</summary>
    public IEnumerable<string> ParameterNames => assignments.Select(a => a.Parameter.Name);

    /// <summary>
    /// The value the file gives a parameter when it is a plain constant (a number, text, vector, colour), for tools
    /// that check a file without building it; false when the file leaves the parameter out or gives a reference,
    /// an asset or a record.
    /// </summary>
    public bool TryGetConstant(string parameterName, out object? value)
    {
        foreach (var a in assignments)
            if (a.Parameter.Name == parameterName && a.Value is SceneValue.Constant c)
            {
                value = c.Value;
                return true;
            }
        value = null;
        return false;
    }

    /// <summary>
    /// The assets of a type the file names for the component's parameters (not inside lists or records), with where
    /// each name is written: for tools that check the files an asset needs (a model, a shader) beyond the reader.
    /// </summary>
    public IEnumerable<(string Name, int Line, int Column)> AssetNames(Type assetType)
    {
        foreach (var a in assignments)
            if (a.Value is SceneValue.AssetName asset && asset.AssetType == assetType) yield return (asset.Name, asset.Line, asset.Column);
    }

    /// <summary>
    /// The components the file names for a parameter, by reference or in a list or array of references, in file
    /// order, with where the parameter is written: for tools that follow what a component acts on without building it.
    /// </summary>
    public IReadOnlyList<SceneComponentDefinition> ReferencedComponents(string parameterName, out int line, out int column)
    {
        var found = new List<SceneComponentDefinition>();
        (line, column) = (Line, 0);
        foreach (var a in assignments)
        {
            if (a.Parameter.Name != parameterName) continue;
            (line, column) = (a.Line, a.Column);
            if (a.Value is SceneValue.Reference { Component: { } one }) found.Add(one);
            else if (a.Value is SceneValue.Collection list)
                foreach (var item in list.Items)
                    if (item is SceneValue.Reference { Component: { } each }) found.Add(each);
        }
        return found;
    }

    public override string ToString() => $"{Owner.Path}#{Type.Name}";
}
