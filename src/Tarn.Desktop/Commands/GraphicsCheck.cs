using System.Globalization;
using System.CommandLine;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The part of <c>validate</c> that needs a GL context: every model a scene names is loaded through raylib's
/// loaders, as the renderer would, and each failure is reported at the line that names the model. (Shaders are built
/// in a child of their own, <see cref="ShaderBuildCheck"/>, bounded in time and memory.)
/// </summary>
/// <remarks>
/// It runs in a child process (the hidden <c>check-graphics</c> command) with a hidden window of its own: raylib has
/// one window per process, which the caller may already hold (the previewer, a test run), and a file that upsets a
/// native loader then takes down only the child.
/// </remarks>
public static partial class GraphicsCheck
{
    /// <summary>The hidden command the child runs.</summary>
    public const string CommandName = "check-graphics";

    /// <summary>The hidden command: prints every problem as "file(line,col): message" and exits with 0.</summary>
    public static Command Build()
    {
        var wallpaper = new Argument<string>("wallpaper") { Description = "The wallpaper folder (holding wallpaper.json)." };
        var command = new Command(CommandName, "Loads a wallpaper's models and shaders on a hidden GL context and prints every failure.") { wallpaper };
        command.Hidden = true;
        command.SetAction(parse =>
        {
            foreach (var p in CheckHere(parse.GetValue(wallpaper)!)) Console.WriteLine(p.ToString());
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Checks a wallpaper that passed the file checks in a child process; gives its problems, or null with the reason
    /// in <paramref name="note"/> when the check could not run (no display, the child failed).
    /// </summary>
    public static IReadOnlyList<SceneFileProblem>? Run(string folder, out string note)
    {
        note = "";
        if (!X11DesktopHost.CheckDisplay(out string why))
        {
            note = $"models and shaders were not loaded: there is no display for a GL context ({why})";
            return null;
        }
        var (code, output) = RunChild(Path.GetFullPath(folder));
        if (code != 0)
        {
            note = $"models and shaders could not be checked: the check stopped with exit code {code}{(output.Length > 0 ? ": " + output.Trim() : "")}";
            return null;
        }
        var problems = new List<SceneFileProblem>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var m = ProblemLine().Match(line);
            if (m.Success) problems.Add(new SceneFileProblem(m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[3].Success ? int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) : 0, m.Groups[4].Value));
        }
        return problems;
    }

    /// <summary>Loads every model of a wallpaper on a hidden context of this process; gives each failure.</summary>
    internal static List<SceneFileProblem> CheckHere(string folder)
    {
        var problems = new List<SceneFileProblem>();
        var wallpaper = Wallpaper.TryLoad(folder, problems);
        if (wallpaper is null) return problems;
        var engine = new Engine();
        wallpaper.Apply(engine);
        GraphicsContext.Open(64, 64, "Tarn check", hidden: true);
        try
        {
            foreach (var scene in wallpaper.Scenes)
                foreach (var o in scene.Objects) CheckModels(scene.File, o, engine.Resources, problems);
        }
        finally
        {
            GraphicsContext.Close();
        }
        return problems;
    }

    private static void CheckModels(string file, SceneObjectDefinition o, Resources resources, List<SceneFileProblem> problems)
    {
        foreach (var c in o.Components)
            foreach (var (name, line, column) in c.AssetNames(typeof(Model)))
            {
                var model = resources.Load<Model>(name);
                string? why = model is null ? $"the model '{name}' cannot be loaded" : TryLoadModel(model.FilePath);
                if (why is not null) problems.Add(new SceneFileProblem(file, line, column, why + $" (for 'Model' of {c.Type.Name} on '{o.Path}')"));
            }
        foreach (var child in o.Children) CheckModels(file, child, resources, problems);
    }

    // Loads and frees a model as the renderer would; null when it loads with something to draw.
    private static string? TryLoadModel(string path)
    {
        var model = Raylib.LoadModel(path);
        try
        {
            return Raylib.IsModelValid(model) && model.MeshCount > 0 ? null : $"the model file '{Path.GetFileName(path)}' does not load: the model loader found no mesh to draw in it";
        }
        finally
        {
            if (model.MeshCount > 0 || model.MaterialCount > 0) Raylib.UnloadModel(model);
        }
    }

    private static (int Code, string Output) RunChild(string folder)
    {
        var start = ChildProcess.StartInfo([CommandName, folder]);
        start.RedirectStandardInput = false;
        using var child = Process.Start(start) ?? throw new InvalidOperationException($"'{start.FileName}' could not be started.");
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(120_000))
        {
            child.Kill(entireProcessTree: true);
            return (-1, "it did not finish within two minutes");
        }
        return (child.ExitCode, child.ExitCode == 0 ? stdout.Result : stdout.Result + stderr.Result);
    }

    [GeneratedRegex(@"^(.*)\((\d+)(?:,(\d+))?\): (.*)$")]
    private static partial Regex ProblemLine();
}
