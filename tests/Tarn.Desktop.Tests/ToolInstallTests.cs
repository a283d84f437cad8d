using System.Reflection;

namespace Tarn.Desktop.Tests;

/// <summary>
/// The .NET tool as a user gets it: the built program packed (without building again), installed into a tool folder
/// of its own from that package alone, and run by its command name. Without a display, render is the machine's
/// problem (code 2); everything else runs the same.
/// </summary>
public sealed class ToolInstallTests : IDisposable
{
    private readonly string temp = Path.Combine(Path.GetTempPath(), "tarn-tests", "tool-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_packed_tool_installs_from_its_folder_and_validates_renders_and_makes_wallpapers()
    {
        string repository = WallpaperFolders.RepositoryRoot() ?? throw new InvalidOperationException("The repository (Tarn.slnx) was not found above the test binaries.");
        string packages = Path.Combine(temp, "packages"), tools = Path.Combine(temp, "tools");
        string configuration = typeof(ToolInstallTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        // The package comes from this build's own output; nothing is built or restored again.
        Run("dotnet", ["pack", Path.Combine(repository, "src", "Tarn.Desktop", "Tarn.Desktop.csproj"), "--no-build", "--no-restore",
            "-c", configuration, "-o", packages]);
        // Only the package folder is a source, and the packages extracted go to a folder of this test's own, so an
        // older tarn 0.1.0 in the user's package cache can never stand in for this one.
        string config = Path.Combine(temp, "nuget.config");
        File.WriteAllText(config, $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <packageSources><clear /><add key="tarn" value="{packages}" /></packageSources>
              <config><add key="globalPackagesFolder" value="{Path.Combine(temp, "cache")}" /></config>
            </configuration>
            """);
        Run("dotnet", ["tool", "install", "--tool-path", tools, "--configfile", config, "tarn"]);
        string tarn = Path.Combine(tools, OperatingSystem.IsWindows() ? "tarn.exe" : "tarn");

        // Outside the clone the tool has no demos: a wallpaper is named, or made.
        string demo = TestFolders.DemoLake;
        Assert.StartsWith("ok", Run(tarn, ["validate", demo]).Output.Trim());
        Assert.Contains("Usage:\n  tarn render <wallpaper> [options]", Run(tarn, ["render", "--help"]).Output.ReplaceLineEndings("\n"));
        string made = Path.Combine(temp, "made");
        Run(tarn, ["new", made, "--template", "2d"]);
        Assert.StartsWith("ok", Run(tarn, ["validate", made]).Output.Trim());

        string frames = Path.Combine(temp, "frames");
        var (code, output) = Run(tarn, ["render", demo, "--frames", "2", "--out", frames, "--size", "90x160"], check: false);
        if (WindowFactAttribute.HasDisplay)
        {
            Assert.True(code == ExitCodes.Success, $"tarn render: exit code {code}: {output}");
            Assert.True(PngInfo.TryReadSize(Path.Combine(frames, FrameRecorder.FileName(2)), out int w, out int h) && (w, h) == (90, 160), output);
        }
        else
        {
            Assert.True(code == ExitCodes.Environment, $"tarn render without a display: exit code {code}: {output}");
            Assert.Contains("No display", output);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
    }

    // Runs a program from the temporary folder (outside the clone); fails the test on a non-zero exit unless told not to.
    private (int Code, string Output) Run(string program, string[] args, bool check = true)
    {
        Directory.CreateDirectory(temp);
        var quiet = new Dictionary<string, string?> { ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1", ["DOTNET_NOLOGO"] = "1" };
        var (code, output) = DesktopProcess.RunProgram(program, args, quiet, temp, timeoutSeconds: 180);
        if (check) Assert.True(code == 0, $"{Path.GetFileName(program)} {string.Join(' ', args)}: exit code {code}: {output}");
        return (code, output);
    }
}
