using System.Collections.Concurrent;
using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// Whether the GL driver builds a material's fragment shader within bounds, found out in a child process (the hidden
/// <c>check-shader</c> command) before this process's driver is handed it. A driver's compiler cannot be stopped once
/// it runs, and the work it does for a shader has no bound of its own: a few kilobytes of code can take a software
/// rasteriser's code generator minutes, and functions that call each other twice over take gigabytes when they are
/// inlined. The child compiles the shader, links it with the mesh vertex shader and draws once with it (where the
/// code is generated), on a hidden context of its own; it is stopped when that takes longer than
/// <see cref="MaxBuildSeconds"/> or more than <see cref="MaxBuildBytes"/> of memory, and the shader is refused. Only a
/// shader the child built in time is built here, where the same driver then takes about the same time.
/// </summary>
/// <remarks>
/// Verdicts are kept for the process by the text's hash, so a shader is checked once however often a wallpaper
/// restarts; <see cref="Prepare"/> checks a wallpaper's shaders side by side while it is read, before it draws.
/// </remarks>
internal static class ShaderBuildCheck
{
    /// <summary>The hidden command the child runs.</summary>
    public const string CommandName = "check-shader";

    /// <summary>The longest a shader may take to build (compile, link and the first draw), in seconds.</summary>
    public const double MaxBuildSeconds = 5;

    /// <summary>The most memory the child may hold while it builds the shader (its own few hundred megabytes included).</summary>
    public const long MaxBuildBytes = 512L * 1024 * 1024;

    // How long the child may take to open its context before it counts as unable to check (the machine's problem).
    private const double MaxStartSeconds = 30;

    private const int MaxKept = 256;
    private const string Ready = "tarn-check: ready";
    private const string Prefix = "tarn-check: ";

    private static readonly ConcurrentDictionary<string, Verdict> Verdicts = new(StringComparer.Ordinal);

    /// <summary>How a build went.</summary>
    public enum Outcome
    {
        /// <summary>It compiled, linked and drew within the bounds.</summary>
        Built,

        /// <summary>It does not compile; <see cref="Verdict.Log"/> is the compiler's.</summary>
        Compile,

        /// <summary>It compiled but does not link with the mesh vertex shader.</summary>
        Link,

        /// <summary>It was refused: too slow, too large, or it took the compiler down; <see cref="Verdict.Log"/> says which.</summary>
        Refused,

        /// <summary>The child could not check it (no context could be opened); <see cref="Verdict.Log"/> says why.</summary>
        Unchecked,
    }

    /// <summary>What the child found, with the compiler's log or the reason in words.</summary>
    public readonly record struct Verdict(Outcome Outcome, string Log);

    /// <summary>One problem of a shader at its file's line and column (0 for none): what is wrong in short, and the detail.</summary>
    public readonly record struct Problem(int Line, int Column, string Summary, string Detail);

    /// <summary>
    /// Every problem of a shader's text: first the limits (<see cref="ShaderLimits"/>; a text past them goes to no
    /// driver), then, when <paramref name="build"/> is set, the build in a child: the compiler's messages at their
    /// lines, a failed link, a build stopped at a bound. Empty when the shader may be built here. A build that could
    /// not be checked gives no problem and the reason in <paramref name="notChecked"/>.
    /// </summary>
    public static List<Problem> Problems(string source, bool build, out string notChecked)
    {
        notChecked = "";
        if (!ShaderLimits.Check(source, out var limit)) return [new Problem(limit.Line, limit.Column, "is refused", limit.Text)];
        if (!build) return [];
        var verdict = Check(source);
        switch (verdict.Outcome)
        {
            case Outcome.Compile:
                var messages = ShaderCompiler.Parse(verdict.Log);
                if (messages.Count == 0) return [new Problem(1, 0, "does not compile", "the compiler gave no message")];
                return messages.Select(m => new Problem(Math.Max(m.Line, 1), m.Column, "does not compile", m.Text)).ToList();
            case Outcome.Link:
                return [new Problem(1, 0, "does not link with the mesh vertex shader", "its outputs are fragPosition, fragTexCoord, fragNormal and fragColor, and the shader needs a 'void main()'")];
            case Outcome.Refused:
                return [new Problem(1, 0, "is refused", verdict.Log)];
            case Outcome.Unchecked:
                notChecked = verdict.Log;
                return [];
            default:
                return [];
        }
    }

    /// <summary>The verdict on a shader's text, checked in a child now unless it was before.</summary>
    public static Verdict Check(string source)
    {
        string key = Key(source);
        if (Verdicts.TryGetValue(key, out var known)) return known;
        var verdict = Run(source);
        Keep(key, verdict);
        return verdict;
    }

    /// <summary>
    /// Checks the texts not checked yet, each in a child of its own, side by side; returns when all are done. A text
    /// past the limits goes to no child (<see cref="Problems"/> refuses it).
    /// </summary>
    public static void Prepare(IEnumerable<string> sources)
    {
        var waiting = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in sources)
        {
            if (!ShaderLimits.Check(s, out _)) continue;
            string key = Key(s);
            if (!Verdicts.ContainsKey(key)) waiting[key] = s;
        }
        if (waiting.Count == 0) return;
        var runs = new List<Task>(waiting.Count);
        foreach (var (key, source) in waiting) runs.Add(Task.Run(() => Keep(key, Run(source))));
        Task.WaitAll(runs);
    }

    private static void Keep(string key, Verdict verdict)
    {
        // A machine that could not check keeps no verdict: the next start tries again.
        if (verdict.Outcome == Outcome.Unchecked) return;
        if (Verdicts.Count >= MaxKept) Verdicts.Clear();
        Verdicts[key] = verdict;
    }

    private static string Key(string source) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(source)));

    // The child's life, watched: started, sent the text, given its time to open a context and then the build's time,
    // its memory read every few milliseconds; stopped, whole tree, at a bound.
    private static Verdict Run(string source)
    {
        Process child;
        try
        {
            child = Process.Start(ChildProcess.StartInfo([CommandName])) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return new Verdict(Outcome.Unchecked, $"the shader check could not be started ({ex.Message})");
        }
        using (child)
        {
            var lines = new List<string>();
            long readyAt = 0;
            var stderr = new StringBuilder();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                if (e.Data == Ready) Interlocked.Exchange(ref readyAt, Stopwatch.GetTimestamp());
                else if (e.Data.StartsWith(Prefix, StringComparison.Ordinal))
                    lock (lines) lines.Add(e.Data[Prefix.Length..]);
            };
            child.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null) lock (stderr) if (stderr.Length < 4096) stderr.AppendLine(e.Data);
            };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            // Written beside the watch: a child that dies before it reads would leave a write waiting.
            var write = Task.Run(() =>
            {
                try
                {
                    using var input = child.StandardInput.BaseStream;
                    input.Write(Encoding.UTF8.GetBytes(source));
                }
                catch (IOException)
                {
                    // The child is gone; its exit says why.
                }
            });
            long started = Stopwatch.GetTimestamp();
            long peak = 0;
            while (!child.WaitForExit(10))
            {
                peak = Math.Max(peak, ChildProcess.ResidentBytes(child.Id));
                long ready = Interlocked.Read(ref readyAt);
                Verdict? stopped = peak > MaxBuildBytes
                    ? new Verdict(Outcome.Refused, $"building it took more than {MaxBuildBytes >> 20} MiB of memory, so the driver's compiler was stopped")
                    : ready != 0 && Stopwatch.GetElapsedTime(ready).TotalSeconds > MaxBuildSeconds
                        ? new Verdict(Outcome.Refused, $"it takes the driver longer than {MaxBuildSeconds:0} s to build, so its compiler was stopped; make the shader smaller or simpler")
                        : ready == 0 && Stopwatch.GetElapsedTime(started).TotalSeconds > MaxStartSeconds
                            ? new Verdict(Outcome.Unchecked, $"the shader check did not open its GL context within {MaxStartSeconds:0} s")
                            : null;
                if (stopped is not { } verdict) continue;
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                return verdict;
            }
            // The streams are read to their end before the lines are looked at.
            child.WaitForExit();
            write.Wait();
            string[] result;
            lock (lines) result = [.. lines];
            if (Interlocked.Read(ref readyAt) == 0)
                return new Verdict(Outcome.Unchecked, $"the shader check could not open a GL context (exit code {child.ExitCode}): {stderr.ToString().Trim()}");
            if (result.Length == 0)
                return new Verdict(Outcome.Refused, $"the driver's compiler crashed on it (the check ended with exit code {child.ExitCode})");
            string log = string.Join('\n', result.Skip(1));
            return result[0] switch
            {
                "built" => new Verdict(Outcome.Built, ""),
                "compile" => new Verdict(Outcome.Compile, log),
                "link" => new Verdict(Outcome.Link, log),
                _ => new Verdict(Outcome.Refused, log),
            };
        }
    }

    /// <summary>The hidden command: reads a shader's text from standard input and builds it on a hidden context.</summary>
    public static Command Build()
    {
        var command = new Command(CommandName, "Builds a fragment shader read from standard input on a hidden GL context and says how it went.") { Hidden = true };
        command.SetAction(_ => BuildHere(Console.OpenStandardInput(), Console.Out));
        return command;
    }

    // The child's side: "ready" once the context is open, then "built", "compile" or "link" and the compiler's log.
    private static int BuildHere(Stream input, TextWriter output)
    {
        var bytes = new byte[FragmentShader.MaxFileBytes + 1];
        int length = input.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (length > FragmentShader.MaxFileBytes)
        {
            output.WriteLine(Prefix + "refused");
            output.WriteLine(Prefix + $"it is over the limit of {LimitedFile.Size(FragmentShader.MaxFileBytes)} for a shader");
            return 0;
        }
        string source = Encoding.UTF8.GetString(bytes, 0, length);
        // Where there is no X server, a context on the Wayland compositor, without a window.
        using var wayland = OnWayland() ? WaylandOffscreen.Open() : null;
        if (wayland is null) GraphicsContext.Open(16, 16, "Tarn shader check", hidden: true);
        // raylib writes its own lines to the same output; ours carry a prefix.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        output.WriteLine(Ready);
        output.Flush();
        // Built as the renderer builds it, with the declarations it puts ahead of the text.
        source = ShaderSources.MaterialFragment(source);
        if (!ShaderCompiler.TryCompileFragment(source, out string log))
        {
            Report(output, "compile", log);
            return 0;
        }
        var program = ShaderProgram.Load(ShaderSources.MeshVertex, source);
        if (program is null)
        {
            Report(output, "link", "");
            return 0;
        }
        // The first draw is where a driver generates the code for the program, which is the part that may take long.
        var target = Raylib.LoadRenderTexture(16, 16);
        var mesh = Raylib.GenMeshCube(1f, 1f, 1f);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = program.Shader;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginMode3D(new Camera3D(new Vector3(0, 0, -3), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        GlFunctions.WaitForGpu();
        Report(output, "built", "");
        return 0;
    }

    /// <summary>Whether the check opens its context on the Wayland compositor: WAYLAND_DISPLAY is set and DISPLAY is not.</summary>
    internal static bool OnWayland() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static void Report(TextWriter output, string outcome, string log)
    {
        output.WriteLine(Prefix + outcome);
        foreach (var line in log.Split('\n', StringSplitOptions.RemoveEmptyEntries)) output.WriteLine(Prefix + line.TrimEnd('\r'));
        output.Flush();
    }
}
