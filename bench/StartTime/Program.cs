using System.Diagnostics;
using System.Globalization;
using StartTime;

// StartTime [--runs N] [--pixel X,Y] [--not RRGGBB] -- PROGRAM [ARGS...]
// Starts the program N times (default 7) and gives, for each run and as their median, the time from its start to the
// first frame its window shows: the moment a pixel of the window (default 2,2, near its corner) is no longer the
// black of a window that was never drawn, nor the colour given with --not (to wait for a picture inside the frame).
// Needs an X display (DISPLAY); the program's own window must carry its process id (_NET_WM_PID), as every GLFW
// window does.
int runs = 7;
int pixelX = 2, pixelY = 2;
uint? not = null;
int dash = Array.IndexOf(args, "--");
if (dash < 0 || dash == args.Length - 1)
{
    Console.Error.WriteLine("usage: StartTime [--runs N] -- PROGRAM [ARGS...]");
    return 1;
}
for (int i = 0; i < dash; i++)
{
    if (args[i] == "--runs" && i + 1 < dash) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--pixel" && i + 1 < dash)
    {
        var xy = args[++i].Split(',');
        pixelX = int.Parse(xy[0], CultureInfo.InvariantCulture);
        pixelY = int.Parse(xy[1], CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--not" && i + 1 < dash) not = uint.Parse(args[++i], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}

using var x = new FirstFrameWatch(pixelX, pixelY, not);
var times = new List<double>();
for (int run = 0; run < runs; run++)
{
    var start = new ProcessStartInfo(args[dash + 1]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in args[(dash + 2)..]) start.ArgumentList.Add(a);
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    process.OutputDataReceived += (_, _) => { };
    process.ErrorDataReceived += (_, _) => { };
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    double? seconds = x.WaitForFirstFrame(process, clock, TimeSpan.FromSeconds(30));
    process.Kill(entireProcessTree: true);
    process.WaitForExit();
    if (seconds is null)
    {
        Console.Error.WriteLine($"run {run + 1}: no frame within 30 s");
        return 1;
    }
    times.Add(seconds.Value);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {run + 1}: {seconds.Value:0.000} s"));
}
times.Sort();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {times[times.Count / 2]:0.000} s, best {times[0]:0.000} s over {runs} runs"));
return 0;
