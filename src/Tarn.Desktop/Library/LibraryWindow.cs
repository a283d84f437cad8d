using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// <c>tarn library</c>: the installed wallpapers in a window of their own. A grid of their previews (each moving while
/// the pointer is over it; a wallpaper without one of its own gets one made on the spot, as <c>tarn pack</c> makes it,
/// and kept in the user's cache), their names and sizes; the chosen one large with its settings, and buttons that set
/// it on a monitor of the running desktop or on all (through the control socket), open its settings window, or remove
/// it. A package or a wallpaper folder dropped on the window is installed as <c>tarn install</c> installs it. The
/// widgets are the panel's; the window draws only when something changed (input, a preview's next frame, what came
/// back from the work it handed off) and sleeps on its events otherwise, as the previewer does. Everything slow (the
/// list, previews read and made, installs, removals, the desktop's answers) runs off the window's thread.
/// </summary>
public sealed class LibraryWindow : IDisposable
{
    /// <summary>The window's title.</summary>
    public const string Title = "Tarn library";

    private const float TileWidth = 180, TileImageHeight = 210, TileTextHeight = 44, Gap = 12;
    private const int IdleWaitMs = 250;

    private static readonly Raylib_cs.Color Backdrop = new(22, 24, 29, 255);

    private readonly WallpaperLibrary library;
    private readonly LibraryTestHook? hook;
    private readonly Theme theme;
    private readonly QueuedInput queue;
    private readonly Ui ui;
    private readonly RaylibUiPainter painter;
    private readonly string? cache;
    private readonly ConcurrentQueue<Action> results = new();
    private readonly List<Process> settingsWindows = [];
    private List<LibraryEntry> entries = [];
    private Task<List<LibraryEntry.Info>>? listing;
    private bool listAgain;
    // The work handed off one at a time, in order (installs, removals, sets), and what is said of the last.
    private Task work = Task.CompletedTask;
    private int working;
    private string message = "Drop a package (.tarn) or a wallpaper folder on this window to install it.";
    private DesktopStatus? desktop;
    private string desktopSaid = "";
    private string[] monitorButtons = [];
    private int asking;
    private LibraryEntry? selected, hovered;
    private bool confirmRemove;
    private Process? making;
    private LibraryEntry? makingFor;
    private float scroll;
    private int calmFrames;

    private LibraryWindow(WallpaperLibrary library, string? testFolder, Font font)
    {
        this.library = library;
        if (testFolder is not null) hook = new LibraryTestHook(testFolder);
        theme = new Theme { Font = font };
        queue = QueuedInput.ForWindow();
        painter = new RaylibUiPainter(theme);
        ui = new Ui(theme, new RaylibUiInput(queue), painter);
        cache = PreviewCache.Folder();
    }

    /// <summary>Opens the window on the library and runs it until it is closed; gives the exit code.</summary>
    public static int Run(WallpaperLibrary? library, string? testFolder)
    {
        if (library is null) return ExitCodes.Refuse(WallpaperLibrary.NoDataHome);
        // raylib's window is an X11 one (XWayland serves it in a Wayland session).
        if (!X11DesktopHost.CheckDisplay(out string why)) return ExitCodes.Unavailable("The library window cannot open: " + why);
        using var stopping = new StopSignals();
        GraphicsContext.Open(960, 640, Title, ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        var font = SystemFont.Load(32);
        try
        {
            FitToMonitor();
            using var window = new LibraryWindow(library, testFolder, font.Font);
            window.Loop(stopping);
        }
        finally
        {
            font.Dispose();
            GraphicsContext.Close();
        }
        return ExitCodes.Success;
    }

    // Within most of the monitor, so that the desktop behind can still be seen.
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
        if (w <= 0 || h <= 0) return;
        Raylib.SetWindowSize(Math.Min(960, (int)(w * 0.85f)), Math.Min(640, (int)(h * 0.85f)));
    }

    private void Loop(StopSignals stopping)
    {
        ListAgain();
        AskDesktop();
        var clock = Stopwatch.StartNew();
        while (!stopping.Requested && !Raylib.WindowShouldClose())
        {
            queue.Poll();
            bool changed = TakeResults();
            changed |= TakeDropped();
            changed |= FollowMaking();
            double now = clock.Elapsed.TotalSeconds;
            double nextDue = double.PositiveInfinity;
            UpdateHover();
            foreach (var entry in entries) changed |= entry.Update(now, entry == hovered, ref nextDue);
            bool busy = listing is not null || Volatile.Read(ref working) > 0 || Volatile.Read(ref asking) > 0 || making is not null;
            calmFrames = changed || queue.Stirred || Raylib.IsWindowResized() ? 0 : calmFrames + 1;
            // Nothing new for two frames (the second shows what the hover of the first did): sleep until an event, the
            // next frame of a moving preview, or a look at the work handed off.
            if (calmFrames > 2)
            {
                double wait = Math.Min(IdleWaitMs, (nextDue - now) * 1000);
                if (busy) wait = Math.Min(wait, 50);
                queue.WaitForEvents((int)Math.Max(0, Math.Ceiling(wait)));
                Raylib.PollInputEvents();
                continue;
            }
            Draw();
        }
    }

    // ---------------------------------------------------------------- what the work handed off brings back

    private bool TakeResults()
    {
        bool any = false;
        while (results.TryDequeue(out var result))
        {
            result();
            any = true;
        }
        if (listing is { IsCompleted: true } done)
        {
            listing = null;
            if (done.IsCompletedSuccessfully) Replace(done.Result);
            else message = "The library could not be read: " + done.Exception?.InnerException?.Message;
            if (listAgain) ListAgain();
            any = true;
        }
        return any;
    }

    // The entries read anew; what the window held of the old ones goes, the chosen one stays chosen.
    private void Replace(List<LibraryEntry.Info> infos)
    {
        string? chosen = selected?.Id;
        foreach (var old in entries) old.Dispose();
        entries = [.. infos.Select(i => new LibraryEntry(i))];
        selected = entries.Find(e => e.Id == chosen);
        hovered = null;
        confirmRemove = false;
        if (makingFor is not null) makingFor = entries.Find(e => e.Id == makingFor.Id);
        if (makingFor is not null) makingFor.Making = true;
    }

    private void ListAgain()
    {
        if (listing is not null)
        {
            listAgain = true;
            return;
        }
        listAgain = false;
        listing = Task.Run(() => Read(library, cache));
    }

    // Every installed wallpaper as the list reads it, with its settings and where its preview is or would be made.
    private static List<LibraryEntry.Info> Read(WallpaperLibrary library, string? cache)
    {
        var infos = new List<LibraryEntry.Info>();
        foreach (var row in ListCommand.Rows(library))
        {
            var wallpaper = Wallpaper.TryLoad(row.Folder, []);
            var manifest = wallpaper?.SettingsPath is { } path ? SettingsManifest.TryLoad(path, []) : null;
            var settings = manifest is null ? [] : manifest.Settings.Select(s => (LibraryText.Printable(s.Title, 100), LibraryText.Printable(Shown(s), 100))).ToList();
            infos.Add(new LibraryEntry.Info(row, settings, manifest is not null, PreviewCache.OwnPreview(row.Folder),
                cache is null ? null : PreviewCache.MadePath(cache, row.Id, row.Folder)));
        }
        return infos;
    }

    // A setting's default as the settings screen shows it.
    private static string Shown(SettingDefinition setting)
    {
        if (setting.DefaultValue is not { } value) return "the scene's own";
        foreach (var option in setting.Options)
            if (option.Value == value) return option.Label;
        return setting.Control == SettingControl.Toggle ? value.Equals("true", StringComparison.OrdinalIgnoreCase) ? "on" : "off" : value;
    }

    // Files dropped on the window: each installed in turn.
    private bool TakeDropped()
    {
        if (!Raylib.IsFileDropped()) return false;
        foreach (string path in Raylib.GetDroppedFiles())
        {
            string source = path;
            Hand($"Installing {Path.GetFileName(source)}…", () =>
            {
                int code = InstallCommand.Install(source, replace: false, id: null, library, out string said, out _);
                return (code == ExitCodes.Success ? said : $"'{Path.GetFileName(source)}' was not installed: {said}", true);
            });
        }
        return true;
    }

    // Hands work off, after the work before it; what it says comes back to the window, the list is read again when it
    // changed the library, and then runs on the window's thread.
    private void Hand(string doing, Func<(string Said, bool Listed)> job, Action? then = null)
    {
        message = doing;
        Interlocked.Increment(ref working);
        work = work.ContinueWith(_ =>
        {
            (string said, bool listed) = (doing, false);
            try
            {
                (said, listed) = job();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                said = ex.Message;
            }
            finally
            {
                Interlocked.Decrement(ref working);
            }
            results.Enqueue(() =>
            {
                message = LibraryText.Printable(said, 2000);
                if (listed) ListAgain();
                then?.Invoke();
            });
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // The running desktop's monitors, for the buttons that set a wallpaper on one.
    private void AskDesktop()
    {
        Interlocked.Increment(ref asking);
        Task.Run(() =>
        {
            DesktopStatus? status = null;
            string said;
            try
            {
                var answer = ControlClient.Send(new ControlRequest(ControlCommand.Status), ControlCommands.QuickTimeout);
                status = answer.Status;
                said = answer.Ok ? Monitors(status) : answer.Message ?? "";
            }
            catch (ControlSocketException ex)
            {
                said = ex.NoDesktop ? ControlClient.NoDesktop + ": tarn desktop ID starts one" : ex.Message;
            }
            finally
            {
                Interlocked.Decrement(ref asking);
            }
            results.Enqueue(() =>
            {
                desktop = status;
                desktopSaid = LibraryText.Printable(said, 500);
                monitorButtons = status is null ? []
                    : [.. status.Monitors.Select(m => string.Create(CultureInfo.InvariantCulture, $"Set on monitor {m.Index} ({LibraryText.Printable(m.Name, 40)})##set-{m.Index}"))];
            });
        });
    }

    private static string Monitors(DesktopStatus? status) => status is null ? "" : string.Join("; ", status.Monitors.Select(m =>
        string.Create(CultureInfo.InvariantCulture, $"monitor {m.Index}: {m.Title}")));

    // One preview made at a time, in a child process (raylib has one window a process), as tarn pack makes one.
    private bool FollowMaking()
    {
        if (making is not null)
        {
            if (!making.HasExited) return false;
            int code = making.ExitCode;
            making.Dispose();
            making = null;
            var entry = makingFor;
            makingFor = null;
            if (entry is null) return true;
            entry.Making = false;
            if (code == ExitCodes.Success && entry.MadePreview is { } made && File.Exists(made))
            {
                PreviewCache.RemoveOlder(cache!, entry.Id, made);
                entry.Reset(made);
            }
            else entry.PreviewProblem = "no preview could be made (tarn export said why)";
            return true;
        }
        var next = entries.Find(e => e.PreviewPath is null && e.PreviewProblem is null && e.MadePreview is not null);
        if (next is null) return false;
        if (next.Row.Problems > 0)
        {
            next.PreviewProblem = "no preview: its files do not validate";
            return true;
        }
        try
        {
            Directory.CreateDirectory(cache!);
            var (width, height) = ExportCommand.DefaultSize(next.Folder, PackCommand.PreviewWidth);
            making = SelfCommand.Start(["export", next.Folder, "--gif", next.MadePreview!, "--seconds", Text(PackCommand.PreviewSeconds),
                "--fps", Text(PackCommand.PreviewFramesPerSecond), "--size", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}")]);
            makingFor = next;
            next.Making = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            next.PreviewProblem = "no preview could be made: " + ex.Message;
        }
        return true;
    }

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- the user's actions

    private void Set(LibraryEntry entry, int? monitor)
    {
        string folder = entry.Folder, name = entry.Name;
        Hand($"Setting '{name}' on the desktop…", () =>
        {
            string said;
            try
            {
                var answer = ControlClient.Send(new ControlRequest(ControlCommand.Set, folder, monitor, ControlRequest.DefaultFadeSeconds), ControlCommands.OpenTimeout);
                said = answer.Ok ? answer.Message ?? $"The desktop shows '{name}'." : "The desktop refused: " + answer.Message;
            }
            catch (ControlSocketException ex)
            {
                said = ex.NoDesktop ? $"{ControlClient.NoDesktop}: tarn desktop {entry.Id} starts one with it" : ex.Message;
            }
            return (said, false);
        }, AskDesktop);
    }

    private void Remove(LibraryEntry entry)
    {
        string id = entry.Id, name = entry.Name;
        Hand($"Removing '{name}'…", () => (library.Uninstall(id) ? $"'{name}' ({id}) was removed." : $"'{name}' ({id}) was not installed any more.", true));
        if (selected == entry) selected = null;
    }

    private void OpenSettings(LibraryEntry entry)
    {
        settingsWindows.RemoveAll(p =>
        {
            if (!p.HasExited) return false;
            p.Dispose();
            return true;
        });
        try
        {
            settingsWindows.Add(SelfCommand.Start(["desktop", entry.Folder, "--settings", "--backend", "x11"]));
            message = $"The settings of '{entry.Name}' open in a window of their own; the desktop follows each change.";
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            message = "The settings window could not be opened: " + ex.Message;
        }
    }

    // ---------------------------------------------------------------- drawing

    // The panel takes some of a small window, at most 360 pixels of a large one; the chosen one's picture likewise.
    private static float PanelWidth => Math.Clamp(Raylib.GetScreenWidth() * 0.45f, 260f, 360f);

    private static float LargeHeight => Math.Clamp(Raylib.GetScreenHeight() * 0.4f, 120f, 300f);

    private static Rectangle Grid => new(0, 0, MathF.Max(TileWidth + 2 * Gap, Raylib.GetScreenWidth() - PanelWidth), Raylib.GetScreenHeight());

    private static int Columns => Math.Max(1, (int)((Grid.Width - Gap) / (TileWidth + Gap)));

    private Rectangle TileAt(int index)
    {
        int columns = Columns;
        return new Rectangle(Gap + index % columns * (TileWidth + Gap), Gap + index / columns * (TileImageHeight + TileTextHeight + Gap) - scroll,
            TileWidth, TileImageHeight + TileTextHeight);
    }

    // The tile under the pointer (or the chosen one's large picture) moves; a click on a tile chooses it.
    private void UpdateHover()
    {
        var mouse = Raylib.GetMousePosition();
        var grid = Grid;
        hovered = null;
        if (!Raylib.IsCursorOnScreen()) return;
        if (Raylib.CheckCollisionPointRec(mouse, Large)) hovered = selected;
        if (!Raylib.CheckCollisionPointRec(mouse, grid)) return;
        int rows = (entries.Count + Columns - 1) / Columns;
        float content = Gap + rows * (TileImageHeight + TileTextHeight + Gap);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) scroll = Math.Clamp(scroll - wheel * theme.ScrollStep, 0f, MathF.Max(0f, content - grid.Height));
        for (int i = 0; i < entries.Count; i++)
        {
            if (!Raylib.CheckCollisionPointRec(mouse, TileAt(i))) continue;
            hovered = entries[i];
            if (queue.LeftPressed && selected != entries[i])
            {
                selected = entries[i];
                confirmRemove = false;
                AskDesktop();
            }
        }
    }

    private void Draw()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        hook?.Begin(width, height);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Backdrop);
        var grid = Grid;
        painter.BeginClip(grid);
        for (int i = 0; i < entries.Count; i++) DrawTile(entries[i], TileAt(i), grid);
        if (entries.Count == 0)
            painter.Text(listing is null ? "No wallpaper is installed: drop a package (.tarn) or a wallpaper folder here." : "Reading the library…",
                new Vec2(Gap, Gap), theme.FontSize, theme.TextDim);
        painter.EndClip();
        DrawPanel(new Rectangle(grid.Width, 0, width - grid.Width, height));
        hook?.Line("selected", selected?.Id);
        hook?.Line("message", message);
        hook?.Line("desktop", desktopSaid);
        hook?.End();
        Raylib.EndDrawing();
    }

    private void DrawTile(LibraryEntry entry, Rectangle at, Rectangle grid)
    {
        if (at.Y + at.Height < grid.Y || at.Y > grid.Y + grid.Height) return;
        hook?.Tile(entry, at);
        var box = new Rectangle(at.X, at.Y, at.Width, TileImageHeight);
        painter.Rect(at, entry == hovered ? theme.ControlHover : theme.Header);
        if (!entry.DrawPicture(new Rectangle(box.X + 4, box.Y + 4, box.Width - 8, box.Height - 8)))
        {
            string state = entry.Making ? "making its preview…" : entry.PreviewProblem is not null ? "no preview" : "…";
            painter.Text(state, new Vec2(box.X + 8, box.Y + box.Height / 2 - theme.FontSize / 2), theme.SmallFontSize, theme.TextDim);
        }
        if (entry == selected) painter.Border(at, theme.Accent);
        painter.Text(Fit(entry.Name, at.Width - 8, theme.FontSize), new Vec2(at.X + 4, at.Y + TileImageHeight + 4), theme.FontSize, theme.Text);
        painter.Text(entry.Size, new Vec2(at.X + 4, at.Y + TileImageHeight + 4 + theme.LineHeight + 2), theme.SmallFontSize, theme.TextDim);
    }

    // Where the chosen wallpaper's picture is shown large, at the top of the panel.
    private Rectangle Large => new(Grid.Width + theme.Padding, theme.Padding, Raylib.GetScreenWidth() - Grid.Width - 2 * theme.Padding, LargeHeight);

    private void DrawPanel(Rectangle panel)
    {
        painter.Rect(panel, theme.Background);
        var large = Large;
        if (selected is { } chosen && !chosen.DrawPicture(large))
            painter.Text(chosen.Making ? "making its preview…" : "no preview", new Vec2(large.X + 8, large.Y + 8), theme.SmallFontSize, theme.TextDim);
        ui.Begin(new Rectangle(panel.X, panel.Y + LargeHeight + theme.Padding, panel.Width, panel.Height - LargeHeight - theme.Padding));
        if (selected is { } entry)
        {
            ui.Label(entry.Name);
            if (Button("Set on all monitors##set-all", "set-all")) Set(entry, null);
            for (int i = 0; i < monitorButtons.Length && desktop is not null; i++)
                if (Button(monitorButtons[i], "set-" + desktop.Monitors[i].Index.ToString(CultureInfo.InvariantCulture))) Set(entry, desktop.Monitors[i].Index);
            if (entry.HasSettings && Button("Its settings##settings", "settings")) OpenSettings(entry);
            if (Button(confirmRemove ? "Click again to remove it for good##remove" : "Remove##remove", "remove"))
            {
                if (confirmRemove) Remove(entry);
                confirmRemove = !confirmRemove;
            }
            ui.Label("Id", entry.Id);
            ui.Label("Size", entry.Size);
            ui.Label("Validates", entry.Validates);
        }
        else ui.Label("Choose a wallpaper to see it large.");
        ui.Label(message);
        if (desktopSaid.Length > 0) ui.Label("Desktop", desktopSaid);
        if (selected is { Settings.Count: > 0 } withSettings && ui.Section("Settings"))
            foreach (var (title, value) in withSettings.Settings) ui.Label(title, value);
        ui.End();
    }

    private bool Button(string label, string id)
    {
        bool clicked = ui.Button(label);
        hook?.Button(id, ui.LastRect);
        return clicked;
    }

    // A name cut to a width, with an ellipsis.
    private string Fit(string text, float width, float size)
    {
        if (painter.MeasureText(text, size) <= width) return text;
        int n = text.Length;
        while (n > 1 && painter.MeasureText(string.Concat(text.AsSpan(0, n), "…"), size) > width) n--;
        return string.Concat(text.AsSpan(0, n), "…");
    }

    public void Dispose()
    {
        foreach (var entry in entries) entry.Dispose();
        entries = [];
        if (making is { HasExited: false }) Posix.Terminate(making.Id);
        making?.Dispose();
        foreach (var p in settingsWindows) p.Dispose();
        queue.Dispose();
    }
}
