/*
 * Runs the desktop command through DesktopProcess.RunWith with chosen environment variables and
 * checks the exit code and the printed text, so no display has to exist. The refusal tests cover
 * unreachable displays and bad options. The install test writes an autostart entry into a
 * temporary config folder, reads its Exec line back with ParseExec, compares the result with the
 * expected argument list, and then uninstalls twice. ParseExec is itself part of the checking: its
 * assertions fail the test when the line breaks a quoting rule.
 */
using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>The <c>desktop</c> command where it needs no display: refusals, the autostart entry, and no X11 to run on.</summary>
public sealed class DesktopCommandTests
{
    /// <summary>
    /// Throws when the demo is not found, so a test stops with the reason instead of passing a null
    /// path to the command.
    /// </summary>
    private static string Meadow => WallpaperFolders.Find("meadow-2d") ?? throw new InvalidOperationException("The repository (Tarn.slnx) was not found above the test binaries.");

    /// <summary>
    /// Null stands for a variable that is not set. With both variables set, the expected message
    /// names the Wayland socket; adding --backend x11 to the same pair moves the complaint to
    /// DISPLAY.
    /// </summary>
    [Theory]
    [InlineData(null, null, "", "there is no display (neither WAYLAND_DISPLAY nor DISPLAY is set)")]
    [InlineData(null, "/nonexistent/wayland-9", "", "no Wayland compositor answers at '/nonexistent/wayland-9'")]
    [InlineData(":4321", null, "", "the X display ':4321' (DISPLAY) cannot be opened")]
    [InlineData(":4321", "/nonexistent/wayland-9", "", "no Wayland compositor answers")]
    [InlineData(":4321", "/nonexistent/wayland-9", "--backend x11", "the X display ':4321' (DISPLAY) cannot be opened")]
    [InlineData(null, "/nonexistent/wayland-9", "--backend x11", "--backend x11, but DISPLAY is not set")]
    [InlineData(":4321", null, "--backend wayland", "--backend wayland, but WAYLAND_DISPLAY is not set")]
    public void Without_a_display_to_run_on_it_exits_with_2_and_says_why(string? display, string? wayland, string backend, string message)
    {
        // Splitting an empty string gives one empty element, which would reach the command as an
        // extra argument, hence the empty array.
        string[] chosen = backend.Length > 0 ? backend.Split(' ') : [];
        // Each case runs twice, the second time with --settings, because both ways of starting
        // must refuse alike.
        string[][] runs = [["desktop", Meadow, .. chosen], ["desktop", Meadow, "--settings", .. chosen]];
        foreach (var args in runs)
        {
            var (code, output) = Run(new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland }, args);
            Assert.True(code == ExitCodes.Environment, $"{string.Join(' ', args)} exited with {code}: {output}");
            Assert.Contains(message, output);
            // The message alone is not enough: a stack trace printed beside it would also fail
            // here.
            Assert.DoesNotContain("Exception", output);
        }
    }

    /// <summary>
    /// The two --parallax-strength cases reach different checks: 10 is in range but stands without
    /// --parallax, while 90 has it and exceeds the limit of 85.
    /// </summary>
    [Theory]
    [InlineData("--install --uninstall", "one at a time")]
    [InlineData("--settings --install", "does not go with --install")]
    [InlineData("--backend mir", "neither wayland nor x11")]
    [InlineData("--layer top", "neither bottom nor background")]
    [InlineData("--fps 0", "--fps must be between 1 and 240")]
    [InlineData("--battery-fps 500", "--battery-fps must be between 1 and 240")]
    [InlineData("--quality ultra", "--quality 'ultra' is not one of auto, low, medium or high")]
    [InlineData("--parallax-strength 10", "goes with --parallax")]
    [InlineData("--parallax --parallax-strength 90", "at most 85 degrees")]
    public void Options_that_do_not_go_together_or_are_out_of_range_are_refused(string options, string message)
    {
        var (code, output) = Run([], ["desktop", Meadow, .. options.Split(' ')]);
        Assert.Equal(1, code);
        Assert.Contains(message, output);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, output) = Run([], "desktop", "--help");
        Assert.Equal(0, code);
        // The space added after each name keeps a longer option from standing in for a shorter
        // one: "--parallax-strength" does not satisfy the search for "--parallax ".
        foreach (var option in new[] { "--monitor", "--fps", "--battery-fps", "--parallax", "--parallax-strength", "--pause-under-maximised", "--backend", "--layer", "--no-input", "--quality", "--settings", "--install", "--uninstall" })
            Assert.Contains(option + " ", output);
        Assert.DoesNotContain("--test-folder", output);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Install_writes_an_autostart_entry_whose_exec_line_gives_back_the_command_and_uninstall_removes_it(bool xdgConfigHome)
    {
        using var temp = new TempFolder();
        // A folder name with every character the Exec rules treat specially.
        string wallpaper = Path.Combine(temp.Path, "a lake $HOME \"quoted\" 'single' `tick` back\\slash 100% ~;&|*?#()<>");
        TestFolders.Copy(Meadow, wallpaper);
        string home = Path.Combine(temp.Path, "home");
        // The two cases expect the entry in different places: under XDG_CONFIG_HOME itself, or
        // under .config in HOME.
        string config = xdgConfigHome ? Path.Combine(temp.Path, "xdg") : Path.Combine(home, ".config");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = xdgConfigHome ? config : "" };

        // The quality goes in as LOW and is expected back as low, and --install must not be in the
        // stored command, or each login would install again instead of showing the wallpaper.
        var (code, output) = Run(env, "desktop", wallpaper, "--install", "--monitor", "1", "--fps", "24", "--parallax", "--layer", "background", "--no-input", "--quality", "LOW");
        Assert.True(code == 0, output);
        string entry = Assert.Single(Directory.GetFiles(Path.Combine(config, "autostart")));
        Assert.Contains(entry, output);
        Assert.Matches(@"tarn-[A-Za-z0-9_-]+\.desktop$", entry);
        var lines = File.ReadAllLines(entry);
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Type=Application", lines);
        Assert.Contains("Name=Tarn wallpaper: Meadow", lines);
        string exec = Assert.Single(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..];
        // The child runs as this test process does: the dotnet host with the built assembly.
        Assert.Equal([.. SelfCommand.Program(), "desktop", wallpaper, "--monitor", "1", "--fps", "24", "--parallax", "--layer", "background", "--no-input", "--quality", "low"],
            ParseExec(exec));

        (code, output) = Run(env, "desktop", wallpaper, "--uninstall");
        Assert.True(code == 0, output);
        // GetFiles throws on a missing folder, so this also requires uninstall to leave the
        // autostart folder in place.
        Assert.Empty(Directory.GetFiles(Path.Combine(config, "autostart")));
        (code, output) = Run(env, "desktop", wallpaper, "--uninstall");
        // Uninstalling when nothing is installed still exits with 0 and only says so.
        Assert.True(code == 0 && output.Contains("no autostart entry", StringComparison.Ordinal), output);
    }

    [Fact]
    public void Install_refuses_a_folder_that_is_no_wallpaper_and_writes_nothing()
    {
        using var temp = new TempFolder();
        var env = new Dictionary<string, string?> { ["HOME"] = temp.Path, ["XDG_CONFIG_HOME"] = null };
        var (code, output) = Run(env, "desktop", Path.Combine(temp.Path, "nothing"), "--install");
        Assert.Equal(1, code);
        Assert.Contains("does not exist", output);
        // The folder itself must be absent, so the wallpaper has to be checked before anything is
        // created.
        Assert.False(Directory.Exists(Path.Combine(temp.Path, ".config", "autostart")), "an entry was written for a missing wallpaper");
    }

    // Reads an Exec value back as a desktop environment does: the string escapes first, then quoting and field codes.
    private static List<string> ParseExec(string value)
    {
        var unescaped = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            // A backslash that ends the value has nothing to escape and is kept as it is.
            if (value[i] != '\\' || i + 1 == value.Length) { unescaped.Append(value[i]); continue; }
            char next = value[++i];
            // An unlisted escape gives the character after the backslash. A literal backslash in a
            // quoted argument is thus four in the file: this pass makes them two, and the quoting
            // pass below makes them one.
            unescaped.Append(next switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => next });
        }
        string line = unescaped.ToString();
        var args = new List<string>();
        var arg = new StringBuilder();
        // any records that an argument has begun, which the length of arg cannot show: a pair of
        // quotes with nothing between them is an empty argument, while repeated spaces add none.
        bool quoted = false, any = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                // Inside quotes a backslash escapes only a quote, backtick, dollar or backslash;
                // before another character it stays. A percent sign must be doubled, so %% gives %
                // and a field code such as %f fails the test.
                if (c == '"') quoted = false;
                else if (c == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '`' or '$' or '\\') arg.Append(line[++i]);
                else if (c == '%') { Assert.Equal('%', line[++i]); arg.Append('%'); }
                else arg.Append(c);
                continue;
            }
            if (c == ' ')
            {
                if (any) args.Add(arg.ToString());
                arg.Clear();
                any = false;
                continue;
            }
            any = true;
            if (c == '"') quoted = true;
            else if (c == '%') { Assert.Equal('%', line[++i]); arg.Append('%'); }
            else
            {
                // These characters are reserved outside quotes, so a writer that forgets to quote
                // an argument fails here even if the text would otherwise read back correctly.
                Assert.True(Array.IndexOf(['\'', '\\', '>', '<', '~', '|', '&', ';', '$', '*', '?', '#', '(', ')', '`', '\t'], c) < 0, $"'{c}' stands unquoted in {line}");
                arg.Append(c);
            }
        }
        Assert.False(quoted, $"a quote is left open in {line}");
        // The last argument has no space after it to end it, so it is added here.
        if (any) args.Add(arg.ToString());
        return args;
    }

    private static (int Code, string Output) Run(Dictionary<string, string?> environment, params string[] args) => DesktopProcess.RunWith(environment, args);
}
