using System.CommandLine;

namespace Tarn.Desktop;

/// <summary>
/// <c>docs [TYPE]</c>: the component reference in the terminal. Without a type it lists every component by room with
/// what it does in a line; with one it prints that component's entry of docs/components.md (its fields, their
/// kinds, defaults and what they do, the settings that reach it, an example), which the tool carries.
/// </summary>
public static class DocsCommand
{
    /// <summary>The command for the command line.</summary>
    public static Command Build()
    {
        var type = new Argument<string?>("type") { Description = "A component type, such as MeshRenderer; left out, every component is listed.", Arity = ArgumentArity.ZeroOrOne };
        var command = new Command("docs", "Says what a component does and what each of its fields takes, or lists every component.") { type };
        command.SetAction(parse => Run(parse.GetValue(type), Console.Out));
        return command;
    }

    /// <summary>Prints the list or one entry; gives the exit code (1 for a type that is not known).</summary>
    public static int Run(string? type, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var page = ComponentPage.Load();
        if (string.IsNullOrWhiteSpace(type))
        {
            foreach (var (heading, entries) in page.Rooms)
            {
                output.WriteLine(heading);
                int width = entries.Max(e => e.Name.Length);
                foreach (var (name, line) in entries) output.WriteLine($"  {name.PadRight(width)}  {line}");
                output.WriteLine();
            }
            output.WriteLine("tarn docs TYPE prints one component's fields and an example; docs/components.md has them all.");
            return ExitCodes.Success;
        }
        string wanted = type.Trim();
        if (page.Entry(wanted) is not { } entry)
        {
            var names = new KnownNames(page.Names, "component type", listedAt: $"`tarn docs` lists all {page.Names.Count}");
            return ExitCodes.Refuse(names.Unknown(wanted) + ".");
        }
        output.Write(entry);
        return ExitCodes.Success;
    }
}
