using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

// Soak [--changes N] [--fade SECONDS] [--every N] WALLPAPER_A WALLPAPER_B -- PROGRAM [ARGS...]
// Runs `PROGRAM ARGS desktop WALLPAPER_A --monitor 0` with a runtime folder, settings and a test folder of its own, then
// changes its wallpaper N times (default 1000) through its control socket, B and A in turn, each with a short fade
// (default 0.1 s), waiting for each fade to end. After the first few changes (4, showing A again), every --every changes
// (default 100) and at the end it has the desktop count what it holds between two frames, after a full collection:
// the managed heap, the resident memory, the live GL textures, buffers and programs, and the sessions not collected.
// It prints them as a table and exits with 1 when the GL objects or the sessions at the end are more than after the
// first few. Use full paths for the wallpapers; the desktop runs on DISPLAY (or WAYLAND_DISPLAY).
int changes = 1000, every = 100;
double fade = 0.1;
int dash = Array.IndexOf(args, "--");
if (dash < 2 || dash == args.Length - 1)
{
    Console.Error.WriteLine("usage: Soak [--changes N] [--fade SECONDS] [--every N] WALLPAPER_A WALLPAPER_B -- PROGRAM [ARGS...]");
    return 2;
}
if (!OperatingSystem.IsLinux())
{
    Console.Error.WriteLine("the desktop host and its control socket run on Linux");
    return 2;
}
string[] wallpapers = [Path.GetFullPath(args[dash - 2]), Path.GetFullPath(args[dash - 1])];
for (int i = 0; i < dash - 2; i++)
{
    if (args[i] == "--changes") changes = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--fade") fade = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--every") every = int.Parse(args[++i], CultureInfo.InvariantCulture);
}
const int Early = 4;

string home = Directory.CreateTempSubdirectory("tarn-soak-").FullName;
string runtime = Path.Combine(home, "run");
Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
string test = Path.Combine(home, "test");
var start = new ProcessStartInfo(args[dash + 1]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
foreach (var a in args[(dash + 2)..]) start.ArgumentList.Add(a);
foreach (var a in new[] { "desktop", wallpapers[0], "--monitor", "0", "--test-folder", test }) start.ArgumentList.Add(a);
start.Environment["XDG_RUNTIME_DIR"] = runtime;
start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
using var desktop = Process.Start(start)!;
var log = new StringBuilder();
desktop.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
desktop.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
desktop.BeginOutputReadLine();
desktop.BeginErrorReadLine();
var samples = new List<(int Change, double Seconds, Dictionary<string, long> Counts)>();
var clock = Stopwatch.StartNew();
try
{
    if (!WaitFor(() => Status().GetValueOrDefault("frames") is { } f && long.Parse(f, CultureInfo.InvariantCulture) > 10, 120))
        throw new TimeoutException("the desktop ran no frames within 120 s");
    for (int change = 1; change <= changes; change++)
    {
        string wallpaper = wallpapers[change % 2];
        string answer = Send($"{{\"command\":\"set\",\"wallpaper\":{JsonSerializer.Serialize(wallpaper)},\"fade\":{fade.ToString(CultureInfo.InvariantCulture)}}}");
        if (!answer.StartsWith("{\"ok\":true", StringComparison.Ordinal)) throw new InvalidOperationException($"change {change} was refused: {answer}");
        if (!WaitFor(() => Status() is var s && s.GetValueOrDefault("wallpaper") == wallpaper && s.GetValueOrDefault("fade") == "-1", 60))
            throw new TimeoutException($"the fade of change {change} did not end within 60 s");
        if (change == Early || change % every == 0 || change == changes)
        {
            samples.Add((change, clock.Elapsed.TotalSeconds, Counts()));
            Console.WriteLine(Row(samples[^1]));
        }
    }
}
catch (Exception ex) when (ex is TimeoutException or InvalidOperationException or IOException or SocketException)
{
    Console.Error.WriteLine(ex.Message);
    lock (log) Console.Error.WriteLine(log.ToString());
    return 1;
}
finally
{
    if (!desktop.HasExited) desktop.Kill(entireProcessTree: true);
    desktop.WaitForExit();
    Directory.Delete(home, recursive: true);
}

var first = samples.First(s => s.Change == Early).Counts;
var last = samples[^1].Counts;
Console.WriteLine();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{changes} changes in {clock.Elapsed.TotalSeconds:0} s; from change {Early} to {samples[^1].Change}: managed {Mib(last["managed"] - first["managed"])}, resident {Mib(last["resident"] - first["resident"])}, " +
    $"textures {last["textures"] - first["textures"]:+0;-0;0}, buffers {last["buffers"] - first["buffers"]:+0;-0;0}, programs {last["programs"] - first["programs"]:+0;-0;0}, sessions alive {last["sessions"]}"));
bool leaked = last["textures"] > first["textures"] || last["buffers"] > first["buffers"] || last["programs"] > first["programs"] || last["sessions"] > 1;
if (leaked) Console.WriteLine("LEAK: the desktop holds more GL objects or sessions than after the first changes");
return leaked ? 1 : 0;

// The desktop's test status as key and value.
Dictionary<string, string> Status()
{
    string path = Path.Combine(test, "status");
    try
    {
        return File.ReadAllLines(path).Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
    }
    catch (IOException)
    {
        return [];
    }
}

// What the desktop holds, counted by it on request.
Dictionary<string, long> Counts()
{
    string counts = Path.Combine(test, "counts");
    if (File.Exists(counts)) File.Delete(counts);
    File.WriteAllText(Path.Combine(test, "counts.request"), "");
    if (!WaitFor(() => File.Exists(counts), 60)) throw new TimeoutException("the desktop wrote no counts within 60 s");
    return File.ReadAllLines(counts).Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => long.Parse(p[1], CultureInfo.InvariantCulture));
}

// One request line on the control socket, and its answer line.
string Send(string request)
{
    using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
    socket.Connect(new UnixDomainSocketEndPoint(Path.Combine(runtime, "tarn", "desktop.sock")));
    socket.Send(Encoding.UTF8.GetBytes(request + "\n"));
    var answer = new List<byte>();
    var buffer = new byte[4096];
    socket.ReceiveTimeout = 120_000;
    while (!answer.Contains((byte)'\n'))
    {
        int read = socket.Receive(buffer);
        if (read == 0) break;
        answer.AddRange(buffer.AsSpan(0, read));
    }
    return Encoding.UTF8.GetString([.. answer]).TrimEnd('\n');
}

static string Row((int Change, double Seconds, Dictionary<string, long> Counts) s) => string.Create(CultureInfo.InvariantCulture,
    $"change {s.Change,5} at {s.Seconds,6:0} s: managed {Mib(s.Counts["managed"])}, resident {Mib(s.Counts["resident"])}, textures {s.Counts["textures"]}, buffers {s.Counts["buffers"]}, programs {s.Counts["programs"]}, sessions {s.Counts["sessions"]}");

static string Mib(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.0} MiB");

static bool WaitFor(Func<bool> condition, int timeoutSeconds)
{
    var watch = Stopwatch.StartNew();
    while (!condition())
    {
        if (watch.Elapsed.TotalSeconds > timeoutSeconds) return false;
        Thread.Sleep(20);
    }
    return true;
}
