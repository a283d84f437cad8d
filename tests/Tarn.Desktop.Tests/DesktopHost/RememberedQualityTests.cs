/*
 * Checks how RememberedQuality saves a mode to a file and loads it again, and that a file it
 * cannot use gives Auto with a reason. xUnit makes a new instance for each case, so every case
 * starts with its own temporary folder.
 */
namespace Tarn.Desktop.Tests;

public sealed class RememberedQualityTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_saved_quality_is_read_back_and_nothing_is_left_aside()
    {
        string path = RememberedQuality.PathIn(temp.Path);
        // A file that does not exist yet is no problem: Auto comes back without a message.
        Assert.Equal(QualityMode.Auto, RememberedQuality.Load(path, out string? none));
        Assert.Null(none);
        // The second round saves over an existing file.
        foreach (var mode in new[] { QualityMode.Low, QualityMode.High })
        {
            Assert.True(RememberedQuality.TrySave(path, mode, out string? problem), problem);
            Assert.Equal(mode, RememberedQuality.Load(path, out problem));
            Assert.Null(problem);
        }
        // The saved file must be alone in its folder, so a save may leave no helper file beside
        // it.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Theory]
    [InlineData("not json", "is not used")]
    [InlineData("[\"low\"]", "holds no \"quality\"")]
    [InlineData("{\"quality\":\"ultra\"}", "holds no \"quality\"")]
    [InlineData("{\"quality\":3}", "holds no \"quality\"")]
    [InlineData("long", "longer than 4096 bytes")]
    [InlineData("folder", "not a plain file")]
    [InlineData("link", "not a plain file")]
    public void A_file_that_cannot_be_read_gives_auto_and_says_why(string content, string why)
    {
        string path = RememberedQuality.PathIn(temp.Path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (content)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // The target holds a valid "low", so following the link would give Low and fail the
            // test.
            case "link":
                File.WriteAllText(Path.Combine(temp.Path, "elsewhere.json"), "{\"quality\":\"low\"}");
                File.CreateSymbolicLink(path, Path.Combine(temp.Path, "elsewhere.json"));
                break;
            // Spaces before the brace keep the JSON valid at 16 + 5000 + 1 = 5017 bytes, so only
            // the length can rule it out.
            case "long": File.WriteAllText(path, "{\"quality\":\"low\"" + new string(' ', 5000) + "}"); break;
            default: File.WriteAllText(path, content); break;
        }
        Assert.Equal(QualityMode.Auto, RememberedQuality.Load(path, out string? problem));
        Assert.True(problem is not null && problem.Contains(why, StringComparison.Ordinal) && problem.Contains("the quality is auto", StringComparison.Ordinal), problem);
    }
}
