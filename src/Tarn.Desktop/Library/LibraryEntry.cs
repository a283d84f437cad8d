using System.Globalization;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// One installed wallpaper as the library window shows it: what <c>tarn list</c> says of it, its settings as its
/// manifest gives them, and its preview on the GPU: the first frame once it has been read (on the thread pool), and
/// while it is hovered or chosen every frame in turn, decoded then and let go again after. Its picture and frames
/// are the window thread's.
/// </summary>
internal sealed unsafe class LibraryEntry : IDisposable
{
    private static readonly Raylib_cs.Color White = new(255, 255, 255, 255);

    private Task<(PreviewFrames? Frames, string Problem)>? readingStill, readingAll;
    private PreviewFrames? all;
    private int frame;
    private double frameDue;
    private Texture2D? picture;

    /// <summary>What the list knows of a wallpaper, read on the thread pool.</summary>
    public sealed record Info(ListCommand.Row Row, IReadOnlyList<(string Title, string Value)> Settings, bool HasManifest, string? OwnPreview, string? MadePreview);

    public LibraryEntry(Info info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Row = info.Row;
        Settings = info.Settings;
        HasSettings = info.HasManifest;
        MadePreview = info.MadePreview;
        PreviewPath = info.OwnPreview ?? (info.MadePreview is { } made && File.Exists(made) ? made : null);
        Name = LibraryText.Printable(Row.Name, 200);
        Size = LibraryText.Size(Row.Bytes);
        Validates = Row.Problems == 0 ? "yes" : string.Create(CultureInfo.InvariantCulture, $"no, {Row.Problems} problem(s): tarn validate {Row.Id}");
    }

    public ListCommand.Row Row { get; }
    public string Id => Row.Id;
    public string Folder => Row.Folder;

    /// <summary>Its name, made safe to show.</summary>
    public string Name { get; }

    /// <summary>What its files hold, for people.</summary>
    public string Size { get; }

    /// <summary>Whether its files validate, for people.</summary>
    public string Validates { get; }

    /// <summary>Its settings' titles and default values, in screen order.</summary>
    public IReadOnlyList<(string Title, string Value)> Settings { get; }

    /// <summary>Whether it has a settings manifest (and so a settings window).</summary>
    public bool HasSettings { get; }

    /// <summary>Where a preview made for it is kept (in the cache), or null without a cache.</summary>
    public string? MadePreview { get; }

    /// <summary>The preview shown: its own, or the one made for it; null while none is there.</summary>
    public string? PreviewPath { get; set; }

    /// <summary>Why it has no preview to show, or null.</summary>
    public string? PreviewProblem { get; set; }

    /// <summary>Whether its preview is being made, in a child process.</summary>
    public bool Making { get; set; }

    /// <summary>The preview frame shown now, once the first was read.</summary>
    public Texture2D? Picture => picture;

    /// <summary>Which frame of the preview shows (0: the still).</summary>
    public int Frame => frame;

    /// <summary>
    /// Once a window frame: takes what was read, uploads the still, and while <paramref name="animate"/> moves the
    /// frames on at their own pace; true when the picture changed. <paramref name="nextDue"/> is brought down to when
    /// it changes next (or to soon, while something is read).
    /// </summary>
    public bool Update(double now, bool animate, ref double nextDue)
    {
        if (PreviewPath is not { } path || PreviewProblem is not null) return false;
        bool changed = false;
        if (picture is null && readingStill is null) readingStill = Read(path, allFrames: false);
        if (readingStill is { IsCompleted: true } still)
        {
            readingStill = null;
            if (still.Result.Frames is { } first)
            {
                Upload(first);
                changed = true;
            }
            else PreviewProblem = "its preview cannot be shown: " + still.Result.Problem;
        }
        if (animate && picture is { } shown)
        {
            if (all is null && readingAll is null) readingAll = Read(path, allFrames: true);
            if (readingAll is { IsCompleted: true } frames)
            {
                readingAll = null;
                all = frames.Result.Frames is { Width: var w, Height: var h } f && w == shown.Width && h == shown.Height ? f : null;
                frame = 0;
                frameDue = now + (all?.Delays[0] ?? 0);
            }
            if (all is { Frames.Count: > 1 } moving)
            {
                if (now >= frameDue)
                {
                    frame = (frame + 1) % moving.Frames.Count;
                    Show(moving.Frames[frame]);
                    // Late frames are not made up for: the next one comes its delay after this one.
                    frameDue = Math.Max(frameDue + moving.Delays[frame], now);
                    changed = true;
                }
                nextDue = Math.Min(nextDue, frameDue);
            }
        }
        else if (all is not null || readingAll is not null)
        {
            // Back to the still; the frames go.
            if (frame != 0 && all is not null)
            {
                Show(all.Frames[0]);
                changed = true;
            }
            all = null;
            readingAll = null;
            frame = 0;
        }
        if (readingStill is not null || readingAll is not null) nextDue = Math.Min(nextDue, now + 0.05);
        return changed;
    }

    /// <summary>Draws the preview fitted into a box, centred; false when there is none to draw.</summary>
    public bool DrawPicture(Rectangle box)
    {
        if (picture is not { } texture) return false;
        float scale = MathF.Min(box.Width / texture.Width, box.Height / texture.Height);
        float w = texture.Width * scale, h = texture.Height * scale;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(box.X + (box.Width - w) / 2f, box.Y + (box.Height - h) / 2f, w, h), System.Numerics.Vector2.Zero, 0f, White);
        return true;
    }

    /// <summary>A made preview now there: read it from the start.</summary>
    public void Reset(string path)
    {
        FreePicture();
        PreviewPath = path;
        PreviewProblem = null;
    }

    public void Dispose() => FreePicture();

    private void FreePicture()
    {
        if (picture is { } texture) Raylib.UnloadTexture(texture);
        picture = null;
        all = null;
        readingAll = null;
        readingStill = null;
        frame = 0;
    }

    private static Task<(PreviewFrames?, string)> Read(string path, bool allFrames) => Task.Run(() =>
    {
        var frames = PreviewFrames.TryRead(path, allFrames, out string problem);
        return (frames, problem);
    });

    private void Upload(PreviewFrames first)
    {
        fixed (byte* pixels = first.Frames[0])
        {
            var image = new Image { Data = pixels, Width = first.Width, Height = first.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            picture = texture;
        }
    }

    private void Show(byte[] pixels)
    {
        if (picture is not { } texture) return;
        fixed (byte* p = pixels) Raylib.UpdateTexture(texture, p);
    }
}
