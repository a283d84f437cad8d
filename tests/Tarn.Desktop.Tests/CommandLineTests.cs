using System.Diagnostics;

namespace Tarn.Desktop.Tests;

/// <summary>The previewer's command line, run as a new user would: the built program in a child process.</summary>
public sealed class CommandLineTests
{
    [WindowFact]
    public void Frames_of_the_small_demo_are_written_as_PNG_files()
    {
        string outDir = Path.Combine(Path.GetTempPath(), "tarn-tests", "cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = RunDesktop(DemoLake, "--frames", "3", "--out", outDir, "--size", "180x320");
            Assert.True(code == 0, $"exit code {code}: {output}");
            for (int i = 1; i <= 3; i++)
            {
                string file = Path.Combine(outDir, FrameRecorder.FileName(i));
                Assert.True(PngInfo.TryReadSize(file, out int w, out int h), $"{file} is missing or not a PNG ({output})");
                Assert.Equal((180, 320), (w, h));
            }
            // The demo's red cube stands at +x: its pixels are in the right half.
            var frame = RgbaFrame.Load(Path.Combine(outDir, FrameRecorder.FileName(3)));
            var (count, centre) = frame.Find(RgbaFrame.IsRed);
            Assert.True(count > 30 && centre.X > frame.Width / 2f, $"the demo's red cube drew {count} pixels centred at {centre}");
        }
        finally
        {
            if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--frames 2", "--frames and --out go together")]
    [InlineData("--out /tmp/x", "--frames and --out go together")]
    [InlineData("--frames 0 --out /tmp/x", "at least 1")]
    [InlineData("--size 12 --frames 1 --out /tmp/x", "WIDTHxHEIGHT")]
    [InlineData("/no/such/wallpaper --frames 1 --out /tmp/x", "does not exist")]
    public void Bad_arguments_fail_with_a_message_and_write_nothing(string args, string message)
    {
        var (code, output) = RunDesktop(args.Split(' '));
        Assert.Equal(1, code);
        Assert.Contains(message, output);
        Assert.False(File.Exists("/tmp/x/" + FrameRecorder.FileName(1)), "a refused command wrote a frame");
    }

    [Theory]
    [InlineData("1080x1920", true, 1080, 1920)]
    [InlineData("640X480", true, 640, 480)]
    [InlineData("0x10", false, 0, 0)]
    [InlineData("10x", false, 0, 0)]
    [InlineData("-5x10", false, 0, 0)]
    [InlineData("9000x10", false, 0, 0)]
    public void Sizes_read_as_width_by_height(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, Program.TryParseSize(text, out var size));
        if (ok) Assert.Equal((w, h), size);
    }

    private static string DemoLake => WallpaperFolders.Find(WallpaperFolders.FallbackDemo) ?? throw new InvalidOperationException("The repository (Tarn.slnx) was not found above the test binaries.");

    private static (int Code, string Output) RunDesktop(params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarn.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("Tarn.Desktop did not finish within two minutes.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
