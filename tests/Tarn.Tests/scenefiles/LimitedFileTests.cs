using System.Diagnostics;

namespace Tarn.Tests;

/// <summary>
/// Scene files and wallpaper manifests of any kind and size: a pipe, a device, a folder or a file over the limit is
/// refused with its file and why, before anything is read, and nothing blocks or runs out of memory.
/// </summary>
public sealed class LimitedFileTests : IDisposable
{
    private readonly SceneFileFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private static void MakePipe(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    // Sparse: a file of that size takes no room and no time to write.
    private static void MakeFileOf(string path, long bytes)
    {
        using var file = File.Create(path);
        file.SetLength(bytes);
    }

    private void Plant(string file, string kind, long limit)
    {
        string path = Path.Combine(fixture.Folder, file);
        File.Delete(path);
        switch (kind)
        {
            case "pipe": MakePipe(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "too large": MakeFileOf(path, limit + 1); break;
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
    }

    public static TheoryData<string, string, string> Cases => new()
    {
        { "scene file", "pipe", "cannot read the file: it is not a regular file (a pipe, a device or a socket)" },
        { "scene file", "device", "cannot read the file: it is not a regular file (a pipe, a device or a socket)" },
        { "scene file", "folder", "cannot read the file: it is a folder, not a file" },
        { "scene file", "too large", "cannot read the file: it is 16,777,217 bytes, over the limit of 16 MiB for a scene file, so it is not read" },
        { "wallpaper.json", "pipe", "cannot read the wallpaper manifest: it is not a regular file (a pipe, a device or a socket)" },
        { "wallpaper.json", "folder", "cannot read the wallpaper manifest: it is a folder, not a file" },
        { "wallpaper.json", "too large", "cannot read the wallpaper manifest: it is 1,048,577 bytes, over the limit of 1 MiB for a wallpaper manifest, so it is not read" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_file_that_is_not_a_regular_file_or_is_over_its_limit_is_refused_unread(string file, string kind, string message)
    {
        fixture.Write(Wallpaper.ManifestFileName, """{ "scenes": ["main.scene.json"] }""");
        fixture.Write("main.scene.json", """{ "objects": [] }""");
        string name = file == "scene file" ? "main.scene.json" : Wallpaper.ManifestFileName;
        Plant(name, kind, file == "scene file" ? SceneFileReader.MaxFileBytes : Wallpaper.MaxManifestBytes);

        // A reader that waited on the pipe would never come back. /dev/zero is reached through a link, as the only
        // device a test can count on.
        string path = Path.Combine(fixture.Folder, name);
        var validate = Task.Run(() => file == "scene file" ? new SceneFileReader().Validate(path) : Wallpaper.Validate(fixture.Folder));
        IReadOnlyList<SceneFileProblem> problems;
        try
        {
            problems = await validate.WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
            Assert.Fail($"reading the {kind} as a {file} did not come back");
            throw;
        }

        var problem = Assert.Single(problems);
        // A wallpaper's files are named relative to its folder; a scene file read alone as it was named.
        Assert.Equal(file == "scene file" ? path : name, problem.File);
        Assert.Equal(message, problem.Message);
    }

    [Fact]
    public void A_file_at_its_limit_is_read_whole_and_a_reader_may_raise_the_limit()
    {
        string path = fixture.Write("big.scene.json", """{ "objects": [] }""".PadRight(2000));
        Assert.Empty(new SceneFileReader { SizeLimit = 2000 }.Validate(path));
        Assert.Equal("cannot read the file: it is 2,000 bytes, over the limit of 1,999 bytes for a scene file, so it is not read",
            Assert.Single(new SceneFileReader { SizeLimit = 1999 }.Validate(path)).Message);
        Assert.Equal(Enumerable.Repeat((byte)'x', 3000), LimitedFile.ReadAllBytes(fixture.Write("x", new string('x', 3000)), 3000, "a test file"));
    }
}
