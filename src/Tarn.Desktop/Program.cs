using System.CommandLine;

namespace Tarn.Desktop;

/// <summary>
/// The <c>tarn</c> command line. <c>tarn [WALLPAPER]</c> opens a wallpaper folder in the previewer's window, as
/// <c>tarn preview</c> does; the other commands render, validate, make, export and describe wallpapers and run one
/// as the desktop background, one class each under Commands/. The root's <c>--frames N --out DIR</c> renders as <c>render</c> does with its defaults.
/// Exit codes are <see cref="ExitCodes"/>'s: 0 done, 1 a problem of the wallpaper or the arguments, 2 of the machine.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => BuildCommand().Parse(args).Invoke();

    /// <summary>The root command with its subcommands.</summary>
    public static RootCommand BuildCommand()
    {
        var root = new RootCommand(
            "Tarn: runs a live wallpaper in a phone-shaped window, renders, validates and exports it, and starts new ones. " +
            "tarn WALLPAPER opens a wallpaper folder in the window, as tarn preview WALLPAPER does.");
        var preview = PreviewCommand.AddTo(root, hidden: true);
        // The first command line's way to render, kept for the scripts that use it; render does more.
        var frames = new Option<int?>("--frames") { Description = "Render this many frames into PNG files instead of opening a window (needs --out).", Hidden = true };
        var output = new Option<string?>("--out") { Description = "With --frames: the folder the rendered frames are written to.", Hidden = true };
        root.Add(frames);
        root.Add(output);
        root.Add(PreviewCommand.Build());
        root.Add(RenderCommand.Build());
        root.Add(ValidateCommand.Build());
        root.Add(NewCommand.Build());
        root.Add(ExportCommand.Build());
        root.Add(SchemaCommand.Build());
        root.Add(DocsCommand.Build());
        root.Add(DesktopCommand.Build());
        root.Add(PackCommand.Build());
        root.Add(InstallCommand.Build());
        root.Add(UninstallCommand.Build());
        root.Add(ListCommand.Build());
        root.Add(LibraryCommand.Build());
        root.Add(SetCommand.Build());
        foreach (var control in ControlCommands.Build()) root.Add(control);
        root.Add(StatusCommand.Build());
        root.Add(GraphicsCheck.Build());
        root.Add(ShaderBuildCheck.Build());
        HelpText.UseCommandName(root, "tarn");
        root.SetAction(parse =>
        {
            int? n = parse.GetValue(frames);
            string? outDir = parse.GetValue(output);
            if (n.HasValue != (outDir is not null))
                return ExitCodes.Refuse("--frames and --out go together: --frames N --out DIR renders N frames into DIR.");
            if (n is not { } count) return PreviewCommand.Run(parse, preview);
            var request = new RenderRequest(parse.GetValue(preview.Wallpaper), count, outDir!, [], null, null, null, null, parse.GetValue(preview.Size), null);
            return RenderCommand.Run(request);
        });
        return root;
    }

    /// <summary>Reads "WIDTHxHEIGHT" within the screen's limits (<see cref="Wallpaper.IsScreenSize"/>).</summary>
    public static bool TryParseSize(string text, out (int Width, int Height) size) => CommandText.TryParseSize(text, out size);

    /// <summary>Writes a refusal to the error stream and gives the exit code 1 (<see cref="ExitCodes.Refuse"/>).</summary>
    internal static int Fail(string message) => ExitCodes.Refuse(message);
}
