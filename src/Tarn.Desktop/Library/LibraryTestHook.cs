using System.Globalization;
using System.Text;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// For the library window's tests (the hidden <c>--test-folder</c>): where its tiles and buttons lie, which is chosen,
/// how far each preview got and the last message, written to "layout" whenever that changes, and the window's picture
/// written to "shot.png" when "shot.request" appears. Files appear whole.
/// </summary>
internal sealed class LibraryTestHook
{
    /// <summary>The layout file's name.</summary>
    public const string LayoutFile = "layout";

    private readonly string folder;
    private readonly StringBuilder layout = new();
    private string written = "";

    public LibraryTestHook(string folder)
    {
        this.folder = folder;
        Directory.CreateDirectory(folder);
    }

    /// <summary>Starts a frame's layout.</summary>
    public void Begin(int width, int height) =>
        layout.Clear().Append(CultureInfo.InvariantCulture, $"window {width} {height}\n");

    /// <summary>A tile: its wallpaper, where it lies, and its preview (none, making, shown with its frame).</summary>
    public void Tile(LibraryEntry entry, Rectangle at)
    {
        string preview = entry.Picture is not null ? "shown" : entry.Making ? "making" : "none";
        Place("tile " + entry.Id, at);
        layout.Append(CultureInfo.InvariantCulture, $" preview={preview} frame={entry.Frame}\n");
    }

    /// <summary>A button by its id, where it lies.</summary>
    public void Button(string id, Rectangle at)
    {
        Place("button " + id, at);
        layout.Append('\n');
    }

    /// <summary>A line of what the window says (the chosen wallpaper, the last message, the desktop).</summary>
    public void Line(string key, string? value) => layout.Append(key).Append(' ').Append(value?.ReplaceLineEndings(" ")).Append('\n');

    /// <summary>Ends the frame: the layout written when it changed, the picture when asked for (call before the buffers swap).</summary>
    public void End()
    {
        string shot = Path.Combine(folder, "shot.request");
        if (File.Exists(shot))
        {
            File.Delete(shot);
            var image = Raylib.LoadImageFromScreen();
            Replace("shot.png", path => OffscreenTarget.SavePng(image, path));
        }
        string text = layout.ToString();
        if (text == written) return;
        written = text;
        Replace(LayoutFile, path => File.WriteAllText(path, text));
    }

    private void Place(string what, Rectangle at) =>
        layout.Append(CultureInfo.InvariantCulture, $"{what} {(int)at.X} {(int)at.Y} {(int)at.Width} {(int)at.Height}");

    private void Replace(string name, Action<string> write)
    {
        string temp = Path.Combine(folder, "writing-" + name);
        write(temp);
        File.Move(temp, Path.Combine(folder, name), overwrite: true);
    }
}
