using System.Globalization;
using System.CommandLine;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tarn.Desktop;

/// <summary>
/// The part of <c>validate</c> that needs a GL context: every model a scene names (that its file checks did not refuse)
/// is loaded through raylib's loaders, as the renderer would, and each failure is reported at the line that names the
/// model. (Shaders are built in a child of their own, <see cref="ShaderBuildCheck"/>, bounded in time and memory.)
/// </summary>
/// <remarks>
/// It runs in a child process (the hidden <c>check-graphics</c> command) with a hidden window of its own: raylib has
/// one window per process, which the caller may already hold (the previewer, a test run), and a file that upsets a
/// native loader then takes down only the child. The child says what it is about to load before it loads it
/// ("checking: file(line,col): what"), so a check that does not finish (a crash, a signal, a time-out, any other
/// exit) is a problem at the line that names what it was loading.
/// </remarks>
public static partial class GraphicsCheck
{
    /// <summary>The hidden command the child runs.</summary>
    public const string CommandName = "check-graphics";

    /// <summary>
    /// The hidden command: prints what it is about to load as "checking: file(line,col): what", then every problem as
    /// "file(line,col): message", and exits with 0.
    /// </summary>
    public static Command Build()
    {
        var wallpaper = new Argument<string>("wallpaper") { Description = "The wallpaper folder (holding wallpaper.json)." };
        var command = new Command(CommandName, "Loads a wallpaper's models and shaders on a hidden GL context and prints every failure.") { wallpaper };
        command.Hidden = true;
        command.SetAction(parse =>
        {
            foreach (var p in CheckHere(parse.GetValue(wallpaper)!, Console.Out)) Console.WriteLine(p.ToString());
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Checks a wallpaper that passed the file checks in a child process; gives its problems, or null with the reason
    /// in <paramref name="note"/> when the check could not run (no display). A check that did not finish cleanly is a
    /// problem of its own, at the line that names what it was loading.
    /// </summary>
    public static IReadOnlyList<SceneFileProblem>? Run(string folder, out string note)
    {
        note = "";
        if (!X11DesktopHost.CheckDisplay(out string why))
        {
            note = $"models and shaders were not loaded: there is no display for a GL context ({why})";
            return null;
        }
        var (code, output, errors) = RunChild(Path.GetFullPath(folder));
        return Interpret(folder, code, output, errors);
    }

    /// <summary>
    /// The problems a child's run gives: those it printed, and when it did not exit with 0 (<paramref name="code"/>
    /// -1: it was stopped after two minutes) one more at the line that names what it was loading.
    /// </summary>
    internal static List<SceneFileProblem> Interpret(string folder, int code, string output, string errors)
    {
        var problems = new List<SceneFileProblem>();
        SceneFileProblem? loading = null;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            bool progress = line.StartsWith(Checking, StringComparison.Ordinal);
            var m = ProblemLine().Match(progress ? line[Checking.Length..] : line);
            if (!m.Success) continue;
            var problem = new SceneFileProblem(m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[3].Success ? int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) : 0, m.Groups[4].Value);
            if (progress) loading = problem;
            else problems.Add(problem);
        }
        if (code == 0) return problems;
        string how = code switch
        {
            TimedOut => "it did not finish within two minutes",
            > 128 and < 160 => $"it was killed by signal {code - 128}{SignalName(code - 128)}",
            _ => $"it exited with code {code}",
        };
        string last = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
        if (last.Length > 0) how += $": {(last.Length > 200 ? last[..200] + "..." : last)}";
        problems.Add(loading is { } at
            ? new SceneFileProblem(at.File, at.Line, at.Column, $"{at.Message} could not be checked: the check stopped while it loaded it ({how}), so it would stop the renderer too")
            : new SceneFileProblem(Wallpaper.ManifestFileName, 0, 0, $"models and shaders could not be checked: the check stopped before it loaded any ({how})"));
        return problems;
    }

    private const string Checking = "checking: ";
    private const int TimedOut = -1;

    private static string SignalName(int signal) => signal switch
    {
        4 => " (SIGILL)",
        6 => " (SIGABRT)",
        7 => " (SIGBUS)",
        8 => " (SIGFPE)",
        9 => " (SIGKILL)",
        11 => " (SIGSEGV)",
        _ => "",
    };

    // Says what is about to be loaded, at once, so that a crash in the load leaves it as the last line.
    private static void Progress(TextWriter? progress, string file, int line, int column, string what)
    {
        if (progress is null) return;
        progress.WriteLine(Checking + new SceneFileProblem(file, line, column, what));
        progress.Flush();
    }

    /// <summary>
    /// Loads every model of a wallpaper on a hidden context of this process; gives each failure. What is about to be
    /// loaded goes to <paramref name="progress"/> first.
    /// </summary>
    internal static List<SceneFileProblem> CheckHere(string folder, TextWriter? progress = null)
    {
        var problems = new List<SceneFileProblem>();
        var wallpaper = Wallpaper.TryLoad(folder, problems);
        if (wallpaper is null) return problems;
        var engine = new Engine();
        wallpaper.Apply(engine);
        GraphicsContext.Open(64, 64, "Tarn check", hidden: true);
        try
        {
            var loaded = new Dictionary<Model, string?>(ReferenceEqualityComparer.Instance);
            foreach (var scene in wallpaper.Scenes)
                foreach (var o in scene.Objects) CheckModels(scene.File, o, engine.Resources, loaded, progress, problems);
        }
        finally
        {
            GraphicsContext.Close();
        }
        return problems;
    }

    // Each model once, at the first line that names it; a failure is reported at every line that names it. A model
    // its file checks refused is reported by them and never handed to the loader.
    private static void CheckModels(string file, SceneObjectDefinition o, Resources resources, Dictionary<Model, string?> loaded,
        TextWriter? progress, List<SceneFileProblem> problems)
    {
        foreach (var c in o.Components)
            foreach (var (name, line, column) in c.AssetNames(typeof(Model)))
            {
                var model = resources.TryLoad<Model>(name, out _);
                if (model is { Source: null }) continue;
                if (model is null)
                {
                    problems.Add(new SceneFileProblem(file, line, column, $"the model '{name}' cannot be loaded (for 'Model' of {c.Type.Name} on '{o.Path}')"));
                    continue;
                }
                if (!loaded.TryGetValue(model, out var why))
                {
                    Progress(progress, file, line, column, $"the model '{name}' ('{model.Source!.FileName}')");
                    loaded[model] = why = TryLoadModel(model.Source!);
                }
                if (why is not null) problems.Add(new SceneFileProblem(file, line, column, why + $" (for 'Model' of {c.Type.Name} on '{o.Path}')"));
            }
        foreach (var child in o.Children) CheckModels(file, child, resources, loaded, progress, problems);
    }

    // Loads and frees a model as the renderer would; null when it loads with something to draw.
    private static string? TryLoadModel(ModelSource source)
    {
        if (!ModelLoader.TryLoad(source, out var loaded, out string problem)) return $"the model file '{source.FileName}' does not load: {problem}";
        ModelLoader.Unload(loaded);
        return null;
    }

    private static (int Code, string Output, string Errors) RunChild(string folder)
    {
        var start = ChildProcess.StartInfo([CommandName, folder]);
        start.RedirectStandardInput = false;
        using var child = Process.Start(start) ?? throw new InvalidOperationException($"'{start.FileName}' could not be started.");
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(120_000))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            return (TimedOut, stdout.Result, stderr.Result);
        }
        return (child.ExitCode, stdout.Result, stderr.Result);
    }

    [GeneratedRegex(@"^(.*)\((\d+)(?:,(\d+))?\): (.*)$")]
    private static partial Regex ProblemLine();
}
