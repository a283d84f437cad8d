using System.Diagnostics;

namespace Tarn.Tests;

/// <summary>
/// A wallpaper's file is read in one open beneath its folder: links that stay inside are followed, one that leads
/// out is refused with where it leads, anything but a regular file is refused without being opened (a pipe would
/// block), and a link put in place of a name after the check fails the open instead of reaching its target.
/// </summary>
public sealed class FolderFileTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tarn-folderfile-" + Guid.NewGuid().ToString("N"));
    private readonly string folder;
    private readonly string outside;

    public FolderFileTests()
    {
        folder = Path.Combine(root, "wallpaper");
        outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(Path.Combine(folder, "pics"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(folder, "pics", "moon.png"), "moon");
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private byte[] Read(string relative, int maxBytes = 1024) => FolderFile.Read(folder, relative, maxBytes, "a picture", "the resource folder");

    [Theory]
    [InlineData("pics/moon.png")]
    [InlineData("relative-link.png")]
    [InlineData("absolute-link.png")]
    [InlineData("linked-pics/moon.png")]
    public void A_file_and_links_that_stay_inside_are_read(string relative)
    {
        File.CreateSymbolicLink(Path.Combine(folder, "relative-link.png"), "pics/moon.png");
        File.CreateSymbolicLink(Path.Combine(folder, "absolute-link.png"), Path.Combine(folder, "pics", "moon.png"));
        Directory.CreateSymbolicLink(Path.Combine(folder, "linked-pics"), "pics");

        Assert.Equal("moon", System.Text.Encoding.UTF8.GetString(Read(relative)));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "out.png", "a link leads it out of the resource folder, to '{outside}/secret.txt'" },
        { "out-folder/secret.txt", "a link leads it out of the resource folder, to '{outside}/secret.txt'" },
        { "../outside/secret.txt", "it leaves the resource folder" },
        { "pipe.png", "it is not a regular file (a pipe, a device or a socket)" },
        { "zero.png", "a link leads it out of the resource folder, to '/dev/zero'" },
        { "pics", "it is a folder, not a file" },
        { "big.png", "it is 1,025 bytes, over the limit of 1 KiB for a picture, so it is not read" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task What_leaves_the_folder_or_is_no_regular_file_of_its_size_is_refused_unread(string relative, string reason)
    {
        File.CreateSymbolicLink(Path.Combine(folder, "out.png"), Path.Combine(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(folder, "out-folder"), outside);
        File.CreateSymbolicLink(Path.Combine(folder, "zero.png"), "/dev/zero");
        File.WriteAllBytes(Path.Combine(folder, "big.png"), new byte[1025]);
        using (var mkfifo = Process.Start("mkfifo", Path.Combine(folder, "pipe.png"))) mkfifo.WaitForExit();

        // A reader that opened the pipe would wait for a writer for ever.
        var error = await Assert.ThrowsAsync<IOException>(() => Task.Run(() => Read(relative)).WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(reason.Replace("{outside}", outside, StringComparison.Ordinal), error.Message);
    }

    [Fact]
    public void A_missing_file_is_not_found()
    {
        Assert.Throws<FileNotFoundException>(() => Read("pics/sun.png"));
    }

    [Fact]
    public void A_link_put_in_place_of_a_checked_name_fails_the_open_instead_of_reaching_its_target()
    {
        // What a swap between the check and the open leaves: the names were checked as plain, and are links now.
        Directory.CreateSymbolicLink(Path.Combine(folder, "swapped"), outside);
        File.CreateSymbolicLink(Path.Combine(folder, "swapped.png"), Path.Combine(outside, "secret.txt"));
        string real = RealPath.Resolve(folder)!;

        foreach (var relative in new[] { "swapped/secret.txt", "swapped.png" })
        {
            var error = Assert.Throws<IOException>(() => FolderFile.ReadReal(real, relative, 1024, "a picture"));
            Assert.Contains("its path changed while it was opened", error.Message, StringComparison.Ordinal);
        }
    }
}
