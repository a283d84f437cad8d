using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace Tarn.Desktop;

/// <summary>
/// The help of every command as System.CommandLine writes it, with usage lines that name the program as it is typed,
/// tarn. System.CommandLine names it after its assembly, Tarn.Desktop, which keeps its project's name: tarn.dll would
/// clash with the runtime's Tarn.dll where file names ignore case.
/// </summary>
internal sealed class HelpText(SynchronousCommandLineAction help, string name) : SynchronousCommandLineAction
{
    /// <summary>Gives the root's help option (which every command's --help is) this help.</summary>
    public static void UseCommandName(RootCommand root, string name)
    {
        foreach (var option in root.Options.OfType<HelpOption>())
            if (option.Action is SynchronousCommandLineAction help) option.Action = new HelpText(help, name);
    }

    public override int Invoke(ParseResult parseResult)
    {
        ArgumentNullException.ThrowIfNull(parseResult);
        var configuration = parseResult.InvocationConfiguration;
        var output = configuration.Output;
        var written = new StringWriter();
        configuration.Output = written;
        int code;
        try
        {
            code = help.Invoke(parseResult);
        }
        finally
        {
            configuration.Output = output;
        }
        output.Write(written.ToString().Replace("  " + RootCommand.ExecutableName + " ", "  " + name + " ", StringComparison.Ordinal));
        return code;
    }
}
