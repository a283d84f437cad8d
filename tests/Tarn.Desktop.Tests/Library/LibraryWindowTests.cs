/*
 * Drives the library window as a user does, with pointer moves and clicks sent to the X display,
 * while a desktop runs in a second process. The test packs and installs two wallpapers, starts the
 * desktop and then the window, sets one wallpaper and removes the other. It learns what the window
 * shows from a text layout that the window writes to a folder, which Layout reads again and again
 * until a condition holds. Positions in that layout are relative to the window, so the window's
 * place on the display is added before each move.
 */
using System.Globalization;

namespace Tarn.Desktop.Tests;

/// <summary>
/// <c>tarn library</c> on a display with openbox, a desktop running behind it: the installed wallpapers' previews (a
/// package's own, and one made for a folder without one, kept in the cache), moving under the pointer, a click that
/// sets one on the running desktop, and one removed.
/// </summary>
[Collection("Desktop")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LibraryWindowTests(DesktopDisplay display) : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [DesktopFact]
    public void The_window_shows_the_previews_and_its_buttons_set_one_on_the_running_desktop_and_remove_another()
    {
        display.Tool("wmctrl", "-s", "0");
        var tarn = new TarnCommands(temp, TarnCommands.X11(display.Name));
        // A cache inside the temporary folder starts empty, so the preview made for the meadow is
        // the one file its count below can find. The config path is the one the desktop is given
        // too.
        var environment = new Dictionary<string, string?>(tarn.Environment) { ["XDG_CACHE_HOME"] = Path.Combine(temp.Path, "cache"), ["XDG_CONFIG_HOME"] = Path.Combine(temp.Path, "config") };
        // A package with its preview, and a folder without one: the window makes its own.
        string package = Path.Combine(temp.Path, "demo-lake.tarn");
        var (code, output) = tarn.Run("pack", TestFolders.DemoLake, "-o", package);
        // Without this check a package packed with no preview would still pass later, since the
        // window makes one where it is missing.
        Assert.True(code == 0 && output.Contains("with a preview", StringComparison.Ordinal), output);
        (code, output) = tarn.Run("install", package);
        Assert.True(code == 0, output);
        (code, output) = tarn.Run("install", WallpaperFolders.Find("meadow-2d")!);
        Assert.True(code == 0, output);

        using var wallpaper = new TestWallpaper();
        using var desktop = new DesktopRun(tarn.Environment, wallpaper.Folder, Path.Combine(temp.Path, "config"));
        // The desktop must be running before the window starts, as the window is to name its
        // monitor and set a wallpaper on it.
        desktop.WaitFor(s => s.Frames > 10, "the desktop runs its frames");
        // This 'library' folder takes the layout; the installed wallpapers lie under
        // data/tarn/wallpapers.
        string layoutFolder = Path.Combine(temp.Path, "library");
        using var library = DesktopProcess.StartWith(environment, temp.Path, "library", "--test-folder", layoutFolder);
        var layout = new Layout(layoutFolder, library);
        // The long limit leaves time for the meadow's preview to be made.
        layout.WaitFor(l => l.Tile("demo-lake")?.Preview == "shown" && l.Tile("meadow-2d")?.Preview == "shown", "both previews show", 90_000);
        Assert.Single(Directory.GetFiles(Path.Combine(temp.Path, "cache", "tarn", "previews"), "meadow-2d-*.gif"));
        using var x = new XTest(display.Name);
        var at = x.FindWindow(LibraryWindow.Title) ?? throw new InvalidOperationException("The library window is not on the display.");

        // Under the pointer the preview moves; a click chooses it and shows its buttons.
        var meadow = layout.Current.Tile("meadow-2d")!.Value;
        // Half the width across and 60 pixels down: with the window at 100 and a tile at 20 that
        // is 200 wide, X is 100 + 20 + 100 = 220.
        x.MoveTo(at.X + meadow.X + meadow.Width / 2, at.Y + meadow.Y + 60);
        layout.WaitFor(l => l.Tile("meadow-2d")?.Frame > 0, "the meadow's preview moves under the pointer");
        // The pointer already rests on the tile, so no move comes first.
        x.Click(1);
        // One reading must satisfy the whole condition. The button's place is read next, and Value
        // would throw if the button were not there yet.
        layout.WaitFor(l => l.Selected == "meadow-2d" && l.Button("set-all") is not null && l.Line("desktop").Contains("monitor 0: Test lake", StringComparison.Ordinal),
            "the meadow is chosen and the desktop's monitor known");
        var set = layout.Current.Button("set-all")!.Value;
        x.MoveTo(at.X + set.X + set.Width / 2, at.Y + set.Y + set.Height / 2);
        // The pause lets the window handle the move before the click arrives.
        Thread.Sleep(200);
        x.Click(1);
        string installed = Path.Combine(temp.Path, "data", "tarn", "wallpapers", "meadow-2d");
        // The path compared is the installed copy's, not that of the folder it was installed from.
        desktop.WaitFor(_ => desktop.Shown() == installed, "the desktop shows the meadow the library set", 30_000);
        layout.WaitFor(l => l.Line("message").Contains("shows 'Meadow'", StringComparison.Ordinal), "the window says the desktop shows the meadow");

        // Removed only at the second click.
        var lake = layout.Current.Tile("demo-lake")!.Value;
        x.MoveTo(at.X + lake.X + lake.Width / 2, at.Y + lake.Y + 60);
        Thread.Sleep(200);
        x.Click(1);
        layout.WaitFor(l => l.Selected == "demo-lake" && l.Button("remove") is not null, "the lake is chosen");
        var remove = layout.Current.Button("remove")!.Value;
        x.MoveTo(at.X + remove.X + remove.Width / 2, at.Y + remove.Y + remove.Height / 2);
        Thread.Sleep(200);
        x.Click(1);
        // Half a second gives a removal at the first click time to show. The pointer stays put, so
        // the second click lands on the same button.
        Thread.Sleep(500);
        Assert.True(Directory.Exists(Path.Combine(temp.Path, "data", "tarn", "wallpapers", "demo-lake")), "one click removed the lake");
        x.Click(1);
        // The meadow's tile is asked for as well, because a missing layout reads as no lines and
        // would make the lake look gone.
        layout.WaitFor(l => l.Tile("demo-lake") is null && l.Tile("meadow-2d") is not null, "the lake's tile goes");
        (code, output) = tarn.Run("list");
        // A separate process reads the library, so the removal is shown on disk and not just in
        // the window.
        Assert.True(code == 0 && !output.Contains("demo-lake", StringComparison.Ordinal) && output.Contains("meadow-2d", StringComparison.Ordinal), output);
    }

    // The window's layout as its test hook writes it.
    private sealed class Layout(string folder, DesktopProcess.Running process)
    {
        /// <summary>
        /// The last reading, which Tile, Button and Line search without going to the disk. Current
        /// and WaitFor refresh it, and both hand out this same object.
        /// </summary>
        private string[] lines = [];

        public Layout Current => Read();

        public (int X, int Y, int Width, int Height, string Preview, int Frame)? Tile(string id)
        {
            // 'tile meadow-2d 20 40 200 150 preview=shown frame=3' splits into eight parts and
            // gives (20, 40, 200, 150, "shown", 3). An id with no tile gives null.
            foreach (var line in lines)
            {
                var p = line.Split(' ');
                if (p.Length < 8 || p[0] != "tile" || p[1] != id) continue;
                return (N(p[2]), N(p[3]), N(p[4]), N(p[5]), p[6]["preview=".Length..], N(p[7]["frame=".Length..]));
            }
            return null;
        }

        public (int X, int Y, int Width, int Height)? Button(string id)
        {
            foreach (var line in lines)
            {
                var p = line.Split(' ');
                if (p.Length == 6 && p[0] == "button" && p[1] == id) return (N(p[2]), N(p[3]), N(p[4]), N(p[5]));
            }
            return null;
        }

        public string Selected => Line("selected");

        /// <summary>
        /// The space after the key keeps a longer key with the same beginning from matching. An
        /// absent line gives "", so conditions can call Contains without a null check: 'selected
        /// meadow-2d' gives 'meadow-2d'.
        /// </summary>
        public string Line(string key) => lines.FirstOrDefault(l => l.StartsWith(key + " ", StringComparison.Ordinal))?[(key.Length + 1)..] ?? "";

        /// <summary>
        /// Once the process has exited no condition can hold, so the wait fails. The message is
        /// built after the wait, so it shows the last layout read.
        /// </summary>
        public void WaitFor(Func<Layout, bool> condition, string what, int timeoutMs = 20_000) =>
            Assert.True(DesktopDisplay.Wait(() => !process.Process.HasExited && condition(Read()), timeoutMs),
                $"{what}: the window's layout is\n{string.Join('\n', lines)}\n{process.Output}");

        private Layout Read()
        {
            string path = Path.Combine(folder, LibraryTestHook.LayoutFile);
            lines = File.Exists(path) ? File.ReadAllLines(path) : [];
            return this;
        }

        private static int N(string text) => int.Parse(text, CultureInfo.InvariantCulture);
    }
}
