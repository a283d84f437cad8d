using System.Diagnostics;
using System.Globalization;
using IdleCpu;
using StartTime;

// IdleCpu [--seconds S] [--settle S] [--hide-panel] [--cover] -- PROGRAM [ARGS...]
// Starts the program (a previewer) as a child and waits for its window's first frame; then, with --hide-panel, presses
// F1 over its window (the previewer's key for its panel) and, with --cover, maps `xterm -fullscreen` over it (a window
// manager must run on the display, openbox for one); waits the settle time (default 3 s: the window's first frames and
// the compiler's work on what they ran); then reads the child's CPU time from /proc over S seconds (default 10) while
// counting the pictures its window shows (XDamage: each time the window's contents are drawn after the last count).
// Prints the share of one core the child used, the pictures per second and the machine's load average, on one line.
// bench/IdleCpu/wallpapers holds a still cube and a cube spinning at 30 frames a second to run it on.
double seconds = 10, settle = 3;
bool hidePanel = false, cover = false;
int dash = Array.IndexOf(args, "--");
if (dash < 0 || dash == args.Length - 1)
{
    Console.Error.WriteLine("usage: IdleCpu [--seconds S] [--settle S] [--hide-panel] [--cover] -- PROGRAM [ARGS...]");
    return 1;
}
for (int i = 0; i < dash; i++)
{
    if (args[i] == "--seconds" && i + 1 < dash) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--settle" && i + 1 < dash) settle = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--hide-panel") hidePanel = true;
    else if (args[i] == "--cover") cover = true;
}

var start = new ProcessStartInfo(args[dash + 1]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
foreach (var a in args[(dash + 2)..]) start.ArgumentList.Add(a);
using var watch = new FirstFrameWatch(2, 2, null);
using var process = Process.Start(start)!;
process.OutputDataReceived += (_, _) => { };
process.ErrorDataReceived += (_, _) => { };
process.BeginOutputReadLine();
process.BeginErrorReadLine();
Process? xterm = null;
try
{
    if (watch.WaitForFirstFrame(process, Stopwatch.StartNew(), TimeSpan.FromSeconds(30)) is null)
    {
        Console.Error.WriteLine("no frame within 30 s");
        return 1;
    }
    using var x = new Display();
    if (hidePanel)
    {
        // Past the window's first turns, so that the key finds the window shown and ready.
        Thread.Sleep(1000);
        x.PressOver(watch.Window, "F1");
    }
    if (cover)
    {
        xterm = Process.Start(new ProcessStartInfo("xterm", "-fullscreen") { UseShellExecute = false, RedirectStandardError = true });
        if (!x.WaitForCover(watch.Window, TimeSpan.FromSeconds(10))) Console.Error.WriteLine("the xterm did not come over the window (is a window manager running?)");
    }
    Thread.Sleep(TimeSpan.FromSeconds(settle));

    using var pictures = new PictureCount(watch.Window);
    double cpuBefore = CpuSeconds(process.Id);
    var clock = Stopwatch.StartNew();
    Thread.Sleep(TimeSpan.FromSeconds(seconds));
    double cpu = CpuSeconds(process.Id) - cpuBefore;
    double elapsed = clock.Elapsed.TotalSeconds;
    int shown = pictures.Count;
    string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"cpu {cpu / elapsed:P2} of one core over {elapsed:0.0} s, pictures {shown} ({shown / elapsed:0.0}/s), load {load}"));
    return 0;
}
finally
{
    if (xterm is { HasExited: false }) xterm.Kill();
    xterm?.Dispose();
    if (!process.HasExited) process.Kill(entireProcessTree: true);
    process.WaitForExit();
}

// The CPU time a process has used (user and system, all threads), in seconds.
static double CpuSeconds(int pid)
{
    string stat = File.ReadAllText($"/proc/{pid}/stat");
    // The fields after the command's closing parenthesis start at the third: utime is the 14th, stime the 15th.
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    // Linux counts CPU time in clock ticks of 1/100 s (USER_HZ).
    return ticks / 100.0;
}
