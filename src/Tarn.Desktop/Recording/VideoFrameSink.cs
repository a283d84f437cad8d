using System.Diagnostics;
using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// Writes the frames as a video through ffmpeg, which is not part of Tarn: the raw frames go to its standard input in
/// order and it picks the codec from the file's extension (H.264 in .mp4), in a pixel format every player reads. The
/// video is written to a hidden file beside its place and moved there when ffmpeg succeeded.
/// </summary>
public sealed class VideoFrameSink : FrameSink
{
    private readonly string path;
    private readonly string ffmpeg;
    private readonly double fps;
    private readonly string partial;
    private readonly Queue<string> errors = new();
    private readonly string[] encoding;
    private Process? process;
    private bool completed;

    /// <summary>The ffmpeg encoder that writes animated WebP (through libwebp).</summary>
    public const string AnimatedWebpEncoder = "libwebp_anim";

    // What a video is written as: the codec the extension picks, in 4:2:0 colour, which every player reads.
    private static readonly string[] VideoEncoding = ["-pix_fmt", "yuv420p"];

    // An animated WebP that loops for ever, lossy at a quality that keeps the look of the frames.
    private static readonly string[] WebpEncoding = ["-c:v", AnimatedWebpEncoder, "-lossless", "0", "-quality", "80", "-loop", "0", "-pix_fmt", "yuv420p", "-f", "webp"];

    /// <summary>A sink writing the video at path with fps frames a second, through the ffmpeg program given.</summary>
    public VideoFrameSink(string path, double fps, string ffmpeg) : this(path, fps, ffmpeg, VideoEncoding)
    {
    }

    private VideoFrameSink(string path, double fps, string ffmpeg, string[] encoding)
    {
        this.encoding = encoding;
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentException.ThrowIfNullOrWhiteSpace(ffmpeg);
        if (!(fps > 0 && double.IsFinite(fps))) throw new ArgumentOutOfRangeException(nameof(fps), $"{fps} is not a number of frames a second.");
        // Where the video goes is settled now, so a place that can take no file is refused before any frame is drawn.
        this.path = OutputFile.Target(path);
        this.fps = fps;
        this.ffmpeg = ffmpeg;
        partial = OutputFile.PartialPath(this.path);
    }

    /// <summary>A sink writing an animated WebP that loops for ever, through the ffmpeg program given (with libwebp).</summary>
    public static VideoFrameSink AnimatedWebp(string path, double fps, string ffmpeg) => new(path, fps, ffmpeg, WebpEncoding);

    /// <summary>Whether the ffmpeg program given has an encoder of that name (it lists them with -encoders).</summary>
    public static bool HasEncoder(string ffmpeg, string encoder)
    {
        var start = new ProcessStartInfo(ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-hide_banner", "-nostdin", "-encoders" }) start.ArgumentList.Add(a);
        try
        {
            using var listing = Process.Start(start);
            if (listing is null) return false;
            listing.ErrorDataReceived += (_, _) => { };
            listing.BeginErrorReadLine();
            string text = listing.StandardOutput.ReadToEnd();
            if (!listing.WaitForExit(10_000)) listing.Kill(entireProcessTree: true);
            return text.Split('\n').Any(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries) is [_, var name, ..] && name == encoder);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>The ffmpeg program on the PATH, or null when there is none.</summary>
    public static string? FindFfmpeg()
    {
        string name = OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg";
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public override void Begin(int width, int height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Each word its own argument (no shell); the output is a full path, so it can never read as an option.
        foreach (string a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"),
            "-framerate", fps.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
            // Most codecs want even sizes and 4:2:0 colour; a one-pixel pad keeps an odd size.
            "-vf", "pad=ceil(iw/2)*2:ceil(ih/2)*2",
        }) start.ArgumentList.Add(a);
        foreach (string a in encoding) start.ArgumentList.Add(a);
        foreach (string a in new[] { "-an", partial }) start.ArgumentList.Add(a);
        process = Process.Start(start) ?? throw new IOException($"ffmpeg ({ffmpeg}) could not be started.");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors)
            {
                errors.Enqueue(e.Data);
                if (errors.Count > 20) errors.Dequeue();
            }
        };
        process.BeginErrorReadLine();
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
    }

    public override void Commit(FramePixels frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var running = process ?? throw new InvalidOperationException("Begin was not called.");
        try
        {
            running.StandardInput.BaseStream.Write(frame.Rgba);
        }
        catch (IOException ex)
        {
            running.WaitForExit(10_000);
            throw new IOException($"ffmpeg stopped taking frames: {Errors(ex.Message)}", ex);
        }
    }

    public override void Complete()
    {
        var running = process ?? throw new InvalidOperationException("Begin was not called.");
        running.StandardInput.Close();
        if (!running.WaitForExit(120_000)) throw new IOException("ffmpeg did not finish the video within two minutes.");
        running.WaitForExit();
        if (running.ExitCode != 0) throw new IOException($"ffmpeg failed (exit code {running.ExitCode}): {Errors("no message")}");
        OutputFile.MoveInto(partial, path);
        completed = true;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && process is { } running)
        {
            if (!completed && !running.HasExited) running.Kill(entireProcessTree: true);
            running.WaitForExit(10_000);
            running.Dispose();
            process = null;
        }
        if (!completed) File.Delete(partial);
        base.Dispose(disposing);
    }

    private string Errors(string fallback)
    {
        lock (errors) return errors.Count == 0 ? fallback : string.Join(" / ", errors);
    }
}
