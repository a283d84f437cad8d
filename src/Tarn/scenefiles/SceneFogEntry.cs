namespace Tarn;

/// <summary>
/// A scene file's <c>"fog"</c> entry: <c>{ "color": "#8090a0", "start": 10, "end": 80 }</c> for linear fog, or
/// <c>{ "density": 0.03 }</c> (with an optional start) for exponential fog; without a colour the fog takes the
/// sky's colour at the horizon.
/// </summary>
internal static class SceneFogEntry
{
    private static readonly string[] Keys = ["color", "start", "end", "density"];

    /// <summary>The fog an entry gives; null, with its problems added, when it is faulty.</summary>
    public static Fog? Read(PositionedJson node, SceneValueReader reader)
    {
        if (node.Kind != PositionedJson.NodeKind.Object)
        {
            reader.Problem(node, $"expected an object {{ \"color\": ..., \"start\": ..., \"end\": ... }} or {{ \"density\": ... }} for 'fog', not {node.Describe()}");
            return null;
        }
        var fog = new Fog();
        bool ok = true;
        foreach (var p in node.Properties)
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "color":
                    fog.Color = reader.ReadColor(v, new SceneValueReader.Where("color", "'fog'"));
                    ok &= fog.Color is not null;
                    break;
                case "start" or "end" or "density":
                    if (!v.IsNumber || v.Number < 0 || !double.IsFinite(v.Number))
                    {
                        reader.Problem(v, $"expected a number of 0 or more for 'fog.{p.Name}', not {v.Describe()}");
                        ok = false;
                    }
                    else if (p.Name == "start") fog.Start = (float)v.Number;
                    else if (p.Name == "end") fog.End = (float)v.Number;
                    else fog.Density = (float)v.Number;
                    break;
                default:
                    reader.Problem(p.Line, p.Column, $"unknown key '{p.Name}' for 'fog'{NameSuggestions.DidYouMean(p.Name, Keys)} (expected {string.Join(", ", Keys)})");
                    ok = false;
                    break;
            }
        }
        if (ok && fog.Density == 0f && fog.End <= fog.Start)
        {
            reader.Problem(node, $"the fog's 'end' ({fog.End}) must lie beyond its 'start' ({fog.Start}), or give a 'density' for exponential fog");
            ok = false;
        }
        return ok ? fog : null;
    }
}
