/*
 * Checks OpenWatch against a real child process: cat reads one of two watched temporary files, and
 * that one alone may be reported.
 */
namespace Tarn.Desktop.Tests;

public sealed class OpenWatchTests
{
    [Fact]
    public void An_open_by_a_child_process_is_seen_and_an_untouched_file_is_not()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tarn-openwatch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string read = Path.Combine(folder, "read.txt"), untouched = Path.Combine(folder, "untouched.txt");
            File.WriteAllText(read, "x");
            File.WriteAllText(untouched, "y");
            // The watch starts after both writes, because WriteAllText opens the files itself and
            // would be reported.
            using var watch = new OpenWatch(read, untouched);

            using (var cat = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("cat", [read]) { RedirectStandardOutput = true })!)
            {
                cat.StandardOutput.ReadToEnd();
                cat.WaitForExit();
            }

            Assert.Equal([read], watch.Opened());
            // The call before drained the queued events, so nothing remains.
            Assert.Empty(watch.Opened());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
