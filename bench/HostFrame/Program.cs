using System.Diagnostics;
using System.Globalization;

// HostFrame [--seconds N] [--fps N] [--runs N] WALLPAPER -- PROGRAM [ARGS...]
// Runs `PROGRAM ARGS desktop WALLPAPER --monitor 0 --fps N` on each window system the session has (X11 when DISPLAY is
// set, Wayland when WAYLAND_DISPLAY is), lets it warm up, then gives what one picture costs there: the CPU time the
// process used (all its threads, so Mesa's software renderer too) over the pictures it drew and showed in N seconds
// (default 10), median of the runs (default 3). Use a wallpaper that changes every frame (meadow-2d drifts) and the same
// screen size on both (Xvfb's screen and the compositor's output). The figures come from the desktop's test folder.
int seconds = 10, fps = 30, runs = 3;
int dash = Array.IndexOf(args, "--");
if (dash < 1 || dash == args.Length - 1)
{
    Console.Error.WriteLine("usage: HostFrame [--seconds N] [--fps N] [--runs N] WALLPAPER -- PROGRAM [ARGS...]");
    return 1;
}
string wallpaper = args[dash - 1];
for (int i = 0; i < dash - 1; i++)
{
    if (args[i] == "--seconds") seconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--fps") fps = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--runs") runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
}
var backends = new List<string>();
if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) backends.Add("x11");
if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) backends.Add("wayland");
if (backends.Count == 0)
{
    Console.Error.WriteLine("neither DISPLAY nor WAYLAND_DISPLAY is set: start Xvfb and a Wayland compositor first");
    return 1;
}
var costs = new Dictionary<string, double>();
foreach (var backend in backends)
{
    var figures = new List<double>();
    for (int run = 0; run < runs; run++)
    {
        double? cost = Measure(backend);
        if (cost is null) return 1;
        figures.Add(cost.Value);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{backend} run {run + 1}: {cost.Value:0.00} ms of CPU a picture"));
    }
    figures.Sort();
    costs[backend] = figures[figures.Count / 2];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{backend}: median {costs[backend]:0.00} ms of CPU a picture over {runs} runs"));
}
if (costs.Count == 2)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wayland / x11: {costs["wayland"] / costs["x11"]:0.00}"));
return 0;

double? Measure(string backend)
{
    string folder = Directory.CreateTempSubdirectory("hostframe-").FullName;
    try
    {
        var start = new ProcessStartInfo(args[dash + 1]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args[(dash + 2)..]) start.ArgumentList.Add(a);
        foreach (var a in new[] { "desktop", wallpaper, "--monitor", "0", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--backend", backend, "--test-folder", folder })
            start.ArgumentList.Add(a);
        // Settings of its own, so the user's do not change what is drawn.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // Past the start and the first compilations.
            if (!WaitFor(() => Pictures(folder) > 3L * fps, 60)) throw new TimeoutException($"{backend}: the desktop drew nothing within 60 s");
            long pictures = Pictures(folder);
            double cpu = Cpu(process.Id);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            long drawn = Pictures(folder) - pictures;
            double used = Cpu(process.Id) - cpu;
            if (drawn <= 0) throw new InvalidOperationException($"{backend}: no picture was drawn in {seconds} s (is the wallpaper still?)");
            return used * 1000 / drawn;
        }
        catch (Exception ex) when (ex is TimeoutException or InvalidOperationException)
        {
            Console.Error.WriteLine(ex.Message);
            return null;
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
}

static long Pictures(string folder)
{
    string status = Path.Combine(folder, "status");
    if (!File.Exists(status)) return 0;
    foreach (var line in File.ReadAllLines(status))
        if (line.StartsWith("pictures=", StringComparison.Ordinal)) return long.Parse(line["pictures=".Length..], CultureInfo.InvariantCulture);
    return 0;
}

// User and system time of the process and all its threads, in seconds (Linux counts them in ticks of 1/100 s).
static double Cpu(int pid)
{
    string stat = File.ReadAllText($"/proc/{pid}/stat");
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
}

static bool WaitFor(Func<bool> condition, int timeoutSeconds)
{
    var clock = Stopwatch.StartNew();
    while (!condition())
    {
        if (clock.Elapsed.TotalSeconds > timeoutSeconds) return false;
        Thread.Sleep(100);
    }
    return true;
}
