using System.Diagnostics;
using System.Globalization;

// HostFrame [--seconds N] [--warmup N] [--fps N] [--runs N] [--quality Q,Q,...] WALLPAPER -- PROGRAM [ARGS...]
// Runs `PROGRAM ARGS desktop WALLPAPER --monitor 0 --fps N [--quality Q]` on each window system the session has (X11
// when DISPLAY is set, Wayland when WAYLAND_DISPLAY is) and for each quality asked (none: the desktop's default), lets
// it warm up for N seconds after its first picture (default 10, so that auto has settled), then gives over N seconds
// (default 10) the frames it ran a second, the cores it kept busy (the CPU time of all its threads, so Mesa's software
// renderer too, over the wall time) and the CPU time one picture cost, each the median of the runs (default 3). With
// `--quality high,medium,low,auto` the first is the baseline, today's full picture, measured in the same run. Use a
// wallpaper that changes every frame (autumn-lake drifts) and the same screen size on both window systems (Xvfb's
// screen and the compositor's output). The figures come from the desktop's test folder.
int seconds = 10, warmup = 10, fps = 30, runs = 3;
string[] qualities = [""];
int dash = Array.IndexOf(args, "--");
if (dash < 1 || dash == args.Length - 1)
{
    Console.Error.WriteLine("usage: HostFrame [--seconds N] [--warmup N] [--fps N] [--runs N] [--quality Q,Q,...] WALLPAPER -- PROGRAM [ARGS...]");
    return 1;
}
string wallpaper = args[dash - 1];
for (int i = 0; i < dash - 1; i++)
{
    if (args[i] == "--seconds") seconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--warmup") warmup = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--fps") fps = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--runs") runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--quality") qualities = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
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
var table = new List<string>();
foreach (var backend in backends)
{
    foreach (var quality in qualities)
    {
        string name = quality.Length == 0 ? backend : $"{backend} {quality}";
        var figures = new List<Figures>();
        for (int run = 0; run < runs; run++)
        {
            if (Measure(backend, quality) is not { } f) return 1;
            figures.Add(f);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} run {run + 1}: {f}"));
        }
        var median = new Figures(Median(figures, f => f.Fps), Median(figures, f => f.Cores), Median(figures, f => f.CpuMsPerPicture));
        costs[name] = median.CpuMsPerPicture;
        table.Add(string.Create(CultureInfo.InvariantCulture, $"{name,-16} {median}"));
    }
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median of {runs} runs, {seconds} s each after {warmup} s, at most {fps} frames a second:"));
foreach (var line in table) Console.WriteLine(line);
if (qualities.Length == 1 && costs.Count == 2)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wayland / x11: {costs[backends[1]] / costs[backends[0]]:0.00}"));
return 0;

static double Median(List<Figures> figures, Func<Figures, double> of)
{
    var values = figures.Select(of).Order().ToList();
    return values[values.Count / 2];
}

Figures? Measure(string backend, string quality)
{
    string folder = Directory.CreateTempSubdirectory("hostframe-").FullName;
    try
    {
        var start = new ProcessStartInfo(args[dash + 1]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args[(dash + 2)..]) start.ArgumentList.Add(a);
        foreach (var a in new[] { "desktop", wallpaper, "--monitor", "0", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--backend", backend, "--test-folder", folder })
            start.ArgumentList.Add(a);
        if (quality.Length > 0)
        {
            start.ArgumentList.Add("--quality");
            start.ArgumentList.Add(quality);
        }
        // Settings of its own, so the user's do not change what is drawn.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // Past the start and the first compilations, and auto's first steps.
            if (!WaitFor(() => Read(folder, "pictures") > 0, 60)) throw new TimeoutException($"{backend}: the desktop drew nothing within 60 s");
            Thread.Sleep(TimeSpan.FromSeconds(warmup));
            var clock = Stopwatch.StartNew();
            long pictures = Read(folder, "pictures"), frames = Read(folder, "frames");
            double cpu = Cpu(process.Id);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            long drawn = Read(folder, "pictures") - pictures, ran = Read(folder, "frames") - frames;
            double used = Cpu(process.Id) - cpu, wall = clock.Elapsed.TotalSeconds;
            if (drawn <= 0) throw new InvalidOperationException($"{backend}: no picture was drawn in {seconds} s (is the wallpaper still?)");
            return new Figures(ran / wall, used / wall, used * 1000 / drawn);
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

static long Read(string folder, string key)
{
    string status = Path.Combine(folder, "status");
    if (!File.Exists(status)) return 0;
    foreach (var line in File.ReadAllLines(status))
        if (line.StartsWith(key + "=", StringComparison.Ordinal)) return long.Parse(line[(key.Length + 1)..], CultureInfo.InvariantCulture);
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

// What one run gave: frames run a second, cores kept busy, CPU time a picture.
internal readonly record struct Figures(double Fps, double Cores, double CpuMsPerPicture)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Fps,5:0.0} frames a second, {Cores,4:0.0} cores busy, {CpuMsPerPicture,6:0} ms of CPU a picture");
}
