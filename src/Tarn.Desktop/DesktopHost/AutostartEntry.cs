using System.Buffers;
using System.Text;

namespace Tarn.Desktop;

/// <summary>
/// The XDG autostart entry that starts a wallpaper on the desktop at login: "tarn-&lt;folder name&gt;.desktop" in the
/// "autostart" folder of the user's config home ($XDG_CONFIG_HOME when it is an absolute path, else ~/.config).
/// </summary>
public static class AutostartEntry
{
    /// <summary>
    /// The user's config home as the XDG base directories have it: $XDG_CONFIG_HOME when set to an absolute path (a
    /// relative one is ignored), else $HOME/.config; null when neither is known.
    /// </summary>
    public static string? ConfigHome(Func<string, string?> environment)
    {
        string? xdg = environment("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        string? home = environment("HOME");
        return string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) ? null : Path.Combine(home, ".config");
    }

    /// <summary>The entry's path for a wallpaper folder under a config home; the folder's name keeps only letters, digits, '-' and '_'.</summary>
    public static string PathFor(string configHome, string wallpaperFolder)
    {
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(wallpaperFolder)));
        var id = new StringBuilder(name.Length);
        foreach (char c in name) id.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '-');
        if (id.Length == 0) id.Append("wallpaper");
        return Path.Combine(configHome, "autostart", $"tarn-{id}.desktop");
    }

    /// <summary>The entry's text: an application named after the wallpaper whose Exec line runs the command.</summary>
    public static string Text(string wallpaperName, IReadOnlyList<string> command) =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        $"Name={Escape("Tarn wallpaper: " + wallpaperName)}\n" +
        $"Comment={Escape($"Runs the live wallpaper '{wallpaperName}' as the desktop background")}\n" +
        $"Exec={Exec(command)}\n" +
        "Terminal=false\n" +
        "X-GNOME-Autostart-enabled=true\n";

    /// <summary>
    /// An Exec value that gives back exactly these arguments: each argument with a character the Desktop Entry rules
    /// reserve is put in double quotes with '"', '`', '$' and '\' escaped by a backslash, every '%' is doubled (no
    /// field code), and then the value is escaped as every string value is (each backslash doubled). A control
    /// character (a newline in a path) cannot be carried safely and is refused.
    /// </summary>
    public static string Exec(IReadOnlyList<string> command)
    {
        if (command.Count == 0) throw new ArgumentException("An Exec line needs a program.", nameof(command));
        var line = new StringBuilder();
        foreach (var arg in command)
        {
            foreach (char c in arg)
                if (char.IsControl(c))
                    throw new ArgumentException($"'{arg.Replace("\n", "\\n", StringComparison.Ordinal)}' holds a control character, which an autostart entry cannot carry; rename it.", nameof(command));
            if (line.Length > 0) line.Append(' ');
            if (arg.Length > 0 && arg.AsSpan().IndexOfAny(Reserved) < 0)
            {
                line.Append(arg.Replace("%", "%%", StringComparison.Ordinal));
                continue;
            }
            line.Append('"');
            foreach (char c in arg)
            {
                if (c is '"' or '`' or '$' or '\\') line.Append('\\');
                line.Append(c == '%' ? "%%" : c.ToString());
            }
            line.Append('"');
        }
        return line.ToString().Replace("\\", "\\\\", StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the entry (a hidden file renamed into place, and only over a regular file: <see cref="OutputFile"/>);
    /// gives its path.
    /// </summary>
    public static string Install(string configHome, string wallpaperFolder, string wallpaperName, IReadOnlyList<string> command)
    {
        string path = PathFor(configHome, wallpaperFolder);
        var text = Encoding.UTF8.GetBytes(Text(wallpaperName, command));
        OutputFile.WriteWhole(path, file => file.Write(text));
        return path;
    }

    /// <summary>Removes the entry; gives its path and whether there was one.</summary>
    public static (string Path, bool Removed) Uninstall(string configHome, string wallpaperFolder)
    {
        string path = PathFor(configHome, wallpaperFolder);
        if (!File.Exists(path)) return (path, false);
        File.Delete(path);
        return (path, true);
    }

    // The characters that make an Exec argument need quotes.
    private static readonly SearchValues<char> Reserved = SearchValues.Create(" \t\n\"'\\><~|&;$*?#()`");

    // A string value's escapes (a name from wallpaper.json may hold anything).
    private static string Escape(string value)
    {
        var text = new StringBuilder(value.Length);
        foreach (char c in value)
            text.Append(c switch
            {
                '\\' => "\\\\",
                '\n' => "\\n",
                '\t' => "\\t",
                '\r' => "\\r",
                _ when char.IsControl(c) => " ",
                _ => c.ToString(),
            });
        return text.ToString();
    }
}
