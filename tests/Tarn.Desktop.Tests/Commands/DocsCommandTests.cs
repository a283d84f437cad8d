namespace Tarn.Desktop.Tests;

/// <summary>tarn docs: every component listed by room, one component's entry, and a refusal that names the nearest.</summary>
// Its refusal is read from the error stream, which tests of that collection take in turn.
[Collection("Console")]
public sealed class DocsCommandTests
{
    [Fact]
    public void The_list_names_every_registered_component_and_an_entry_gives_its_fields_and_an_example()
    {
        var (code, list, _) = Docs(null);
        Assert.Equal(ExitCodes.Success, code);
        foreach (string name in ComponentRegistry.Default.Names) Assert.Contains($"  {name} ", list);
        Assert.Contains("Camera control", list);

        var (entryCode, entry, _) = Docs("ParticleSystem");
        Assert.Equal(ExitCodes.Success, entryCode);
        Assert.StartsWith("### ParticleSystem\n", entry.ReplaceLineEndings("\n"));
        Assert.Contains("- `EmissionRateOverTime`: a number, default `10`.", entry);
        Assert.Contains("```json\n{ \"type\": \"ParticleSystem\"", entry.ReplaceLineEndings("\n"));
        Assert.DoesNotContain("### ", entry[4..]);
        // Case is forgiven where the name is otherwise right.
        Assert.Equal(entry, Docs("particlesystem").Output);
    }

    [Fact]
    public void An_unknown_type_is_refused_with_the_nearest_names_in_a_line()
    {
        var (code, output, error) = Docs("MeshRender");
        Assert.Equal(ExitCodes.Problem, code);
        Assert.Empty(output);
        Assert.Contains("did you mean 'MeshRenderer'?", error);
        Assert.Contains("`tarn docs` lists all", error);
        Assert.True(error.Trim().Length < 300, error);
    }

    private static (int Code, string Output, string Error) Docs(string? type)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        try
        {
            return (DocsCommand.Run(type, output), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetError(previous);
        }
    }
}
