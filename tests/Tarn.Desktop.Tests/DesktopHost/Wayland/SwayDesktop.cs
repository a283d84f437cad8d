using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Tarn.Desktop.Tests;

/// <summary>
/// A headless Sway of its own for the Wayland host's tests, with no X server: started once for the collection with the
/// headless backend and the pixman renderer, no input devices and no XWayland, one output of <see cref="Width"/> x
/// <see cref="Height"/>. Sway refuses to run as root, so as root it runs as the unprivileged user
/// <see cref="User"/> (.ci/run makes it) in a runtime folder of that user's; root still connects to its sockets. A
/// virtual pointer of the tests' own gives its seat a pointer, so Sway's <c>seat cursor</c> commands click.
/// </summary>
public sealed class SwayDesktop : IDisposable
{
    /// <summary>The tools the tests drive the compositor with.</summary>
    public static readonly string[] Tools = ["sway", "swaymsg", "grim", "foot", "wtype", "runuser"];

    /// <summary>The user Sway runs as when the tests run as root.</summary>
    public const string User = "tarnwl";

    /// <summary>The first output's size.</summary>
    public const int Width = 640, Height = 480;

    private readonly Process? sway;
    private readonly string? runtime;
    private readonly VirtualPointer? pointer;
    private readonly string clients = Directory.CreateTempSubdirectory("tarn-wl-clients-").FullName;
    private readonly List<Process> windows = [];
    private bool disposed;

    public SwayDesktop()
    {
        if (SwayFactAttribute.SkipReason() is not null) return;
        runtime = Directory.CreateTempSubdirectory("tarn-wl-").FullName;
        bool root = System.Environment.UserName == "root";
        if (root) Run("chown", User, runtime);
        string config = Path.Combine(runtime, "sway.cfg");
        File.WriteAllText(config, $"output HEADLESS-1 resolution {Width}x{Height} position 0 0\nxwayland disable\n");
        // sh writes its own pid and becomes sway (exec), so the pid is sway's, not runuser's.
        string script = "echo $$ >\"$1/sway.pid\"; exec sway -c \"$1/sway.cfg\" >\"$1/sway.log\" 2>&1";
        var start = new ProcessStartInfo(root ? "runuser" : "env") { UseShellExecute = false };
        if (root) foreach (var a in new[] { "-u", User, "--", "env" }) start.ArgumentList.Add(a);
        foreach (var a in new[] { "-i", "PATH=" + System.Environment.GetEnvironmentVariable("PATH"), "XDG_RUNTIME_DIR=" + runtime, "WLR_BACKENDS=headless",
                     "WLR_RENDERER=pixman", "WLR_LIBINPUT_NO_DEVICES=1", "sh", "-c", script, "sh", runtime })
            start.ArgumentList.Add(a);
        var launcher = Process.Start(start)!;
        string socket = Path.Combine(runtime, "wayland-1");
        bool up = DesktopDisplay.Wait(() => File.Exists(socket) && Directory.GetFiles(runtime, "sway-ipc.*.sock").Length > 0 || launcher.HasExited, 10_000);
        string log = Path.Combine(runtime, "sway.log");
        if (!up || launcher.HasExited || !File.Exists(socket))
            throw new InvalidOperationException($"Sway did not start: {(File.Exists(log) ? File.ReadAllText(log) : "no log")}");
        sway = Process.GetProcessById(int.Parse(File.ReadAllText(Path.Combine(runtime, "sway.pid")).Trim(), CultureInfo.InvariantCulture));
        launcher.Dispose();
        Socket = socket;
        IpcSocket = Directory.GetFiles(runtime, "sway-ipc.*.sock")[0];
        pointer = new VirtualPointer(socket);
    }

    /// <summary>The compositor's socket, as WAYLAND_DISPLAY takes it (an absolute path).</summary>
    public string Socket { get; } = "";

    /// <summary>Its IPC socket, as SWAYSOCK takes it.</summary>
    public string IpcSocket { get; } = "";

    /// <summary>The environment of a client on it: its sockets, a runtime folder of the client's own, and no X display.</summary>
    public Dictionary<string, string?> ClientEnvironment() => new()
    {
        ["WAYLAND_DISPLAY"] = Socket,
        ["SWAYSOCK"] = IpcSocket,
        ["XDG_RUNTIME_DIR"] = clients,
        ["DISPLAY"] = null,
    };

    /// <summary>Runs swaymsg with the arguments; gives its exit code and output.</summary>
    public (int Code, string Output) Message(params string[] args) => Tool("swaymsg", args);

    /// <summary>Runs a program on the compositor (grim, swaymsg); gives its exit code and output.</summary>
    public (int Code, string Output) Tool(string program, params string[] args) =>
        DesktopProcess.RunProgram(program, args, ClientEnvironment(), clients, timeoutSeconds: 30);

    /// <summary>The compositor's tree of outputs, workspaces and windows (swaymsg -t get_tree).</summary>
    public JsonDocument Tree() => JsonDocument.Parse(Message("-t", "get_tree").Output);

    /// <summary>The windows in the tree whose app id is the one given, with the places of their contents on the desktop.</summary>
    public List<(int X, int Y, int Width, int Height)> Windows(string appId)
    {
        using var tree = Tree();
        var found = new List<(int, int, int, int)>();
        void Visit(JsonElement node)
        {
            if (node.TryGetProperty("app_id", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() == appId &&
                node.TryGetProperty("rect", out var r) && node.TryGetProperty("window_rect", out var w))
                found.Add((r.GetProperty("x").GetInt32() + w.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32() + w.GetProperty("y").GetInt32(),
                    w.GetProperty("width").GetInt32(), w.GetProperty("height").GetInt32()));
            foreach (var key in new[] { "nodes", "floating_nodes" })
                if (node.TryGetProperty(key, out var children))
                    foreach (var child in children.EnumerateArray()) Visit(child);
        }
        Visit(tree.RootElement);
        return found;
    }

    /// <summary>A picture of an output as the compositor shows it (grim), with its size.</summary>
    public RgbaFrame Screenshot(string output = "HEADLESS-1")
    {
        string file = Path.Combine(clients, "grim-" + Guid.NewGuid().ToString("N") + ".png");
        var (code, text) = Tool("grim", "-o", output, file);
        Assert.True(code == 0, $"grim could not take the output {output}: {text}");
        try
        {
            return RgbaFrame.Load(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Opens a terminal window (foot) with a command of its own; <see cref="Reset"/> closes it if the test does not.</summary>
    public Process OpenWindow(params string[] args)
    {
        var start = new ProcessStartInfo("foot") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--app-id", "tarn-test", "-o", "font=monospace:size=8" }) start.ArgumentList.Add(a);
        foreach (var a in args.Length > 0 ? args : ["sleep", "600"]) start.ArgumentList.Add(a);
        foreach (var (k, v) in ClientEnvironment())
        {
            if (v is null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        lock (windows) windows.Add(p);
        Assert.True(DesktopDisplay.Wait(() => Windows("tarn-test").Count > 0 || p.HasExited, 10_000), "foot opened no window");
        return p;
    }

    /// <summary>Closes a window opened by <see cref="OpenWindow"/> and waits until the compositor has let it go.</summary>
    public void Close(Process window)
    {
        DesktopDisplay.Stop(window);
        lock (windows) windows.Remove(window);
        window.Dispose();
        DesktopDisplay.Wait(() => Windows("tarn-test").Count == 0, 5000);
    }

    /// <summary>Back to the start: no test window open, the first output's first workspace shown.</summary>
    public void Reset()
    {
        Process[] open;
        lock (windows) open = [.. windows];
        foreach (var w in open) Close(w);
        // A settings window a test left open (its process is the wallpaper's child, which outlives it).
        Message("[app_id=tarn-settings]", "kill");
        DesktopDisplay.Wait(() => Windows("tarn-settings").Count == 0, 5000);
        // Sway 1.7 can neither unplug nor disable a headless output, so one a test added stays: the first one has the focus.
        Message("focus", "output", "HEADLESS-1");
        Message("workspace", "1");
    }

    /// <summary>The names of the outputs that are on.</summary>
    public List<string> Outputs()
    {
        using var outputs = JsonDocument.Parse(Message("-t", "get_outputs").Output);
        var names = new List<string>();
        foreach (var o in outputs.RootElement.EnumerateArray())
            if (o.GetProperty("active").GetBoolean() && o.GetProperty("name").GetString() is { } name) names.Add(name);
        return names;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (sway is not null) Reset();
        pointer?.Dispose();
        if (sway is not null)
        {
            DesktopDisplay.Stop(sway);
            sway.Dispose();
        }
        foreach (var folder in new[] { runtime, clients })
            if (folder is not null && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static void Run(string program, params string[] args)
    {
        var (code, output) = DesktopProcess.RunProgram(program, args, new Dictionary<string, string?>(), "/", 30);
        if (code != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {output}");
    }
}
