using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tarn.Desktop;

/// <summary>
/// The control socket's protocol: one JSON object a line (UTF-8, ended by '\n') for each request and each answer, a
/// request at most <see cref="MaxRequestBytes"/> long and an answer at most <see cref="MaxAnswerBytes"/>.
/// <list type="bullet">
/// <item>Requests: <c>{"command":"set","wallpaper":"/full/folder/path or id","monitor":"all"|N,"fade":SECONDS}</c>
/// ("monitor" and "fade" may be left out: all, 1 s), <c>{"command":"pause"}</c>, <c>{"command":"resume"}</c>,
/// <c>{"command":"next"}</c>, <c>{"command":"status"}</c>, and
/// <c>{"command":"quality","quality":"auto"|"low"|"medium"|"high","from":"command"|"settings"}</c> ("from", who chose it
/// for the log, may be left out: command), which changes every monitor's quality at once, remembers it for the next
/// start and is answered with the message and the new status. A key a command does not take, a value of the wrong type or
/// out of range, and anything that is not one such object is refused.</item>
/// <item>Answers: <c>{"ok":true}</c>, <c>{"ok":true,"message":"..."}</c>, <c>{"ok":false,"error":"..."}</c>, and for
/// status <c>{"ok":true,"status":{"monitors":[{"index","name","width","height","wallpaper","title","fps","paused","why"}],
/// "playlist":{"file","current","next","at","because","note"}|null}}</c>, "at" as an ISO 8601 time with its offset.</item>
/// </list>
/// A request line that cannot be read gets an error answer and its connection is closed.
/// </summary>
public static class ControlProtocol
{
    /// <summary>The longest request line, its '\n' included.</summary>
    public const int MaxRequestBytes = 64 * 1024;

    /// <summary>The longest answer line, its '\n' included.</summary>
    public const int MaxAnswerBytes = 1024 * 1024;

    /// <summary>The longest wallpaper a set request names, in characters.</summary>
    public const int MaxWallpaperLength = 4096;

    private static readonly KnownNames SetKeys = new(["command", "wallpaper", "monitor", "fade"], "keys");
    private static readonly KnownNames PlainKeys = new(["command"], "keys");
    private static readonly KnownNames QualityKeys = new(["command", "quality", "from"], "keys");

    /// <summary>
    /// Reads one request line (without its '\n'); false with the reason when it is not a request this protocol
    /// takes, at its column where there is one.
    /// </summary>
    public static bool TryReadRequest(ReadOnlySpan<byte> line, out ControlRequest request, out string error)
    {
        request = new ControlRequest(ControlCommand.Status);
        error = "";
        if (line.Length >= MaxRequestBytes) return Fail(out error, $"a request is one line of at most {MaxRequestBytes} bytes");
        var problems = new List<SceneFileProblem>();
        var root = PositionedJson.Parse(line.ToArray(), "request", problems, "the request");
        if (root is null) return Fail(out error, Describe(problems[0]));
        if (problems.Count > 0) return Fail(out error, Describe(problems[0]));
        if (root.Kind != PositionedJson.NodeKind.Object) return Fail(out error, $"a request is a JSON object with a \"command\", not {root.Describe()}");
        var command = root.Get("command");
        if (command is not { Kind: PositionedJson.NodeKind.String })
            return Fail(out error, command is null ? "the request has no \"command\"" : $"\"command\" must be a string, not {command.Describe()}");
        ControlCommand kind;
        switch (command.Text)
        {
            case "set": kind = ControlCommand.Set; break;
            case "pause": kind = ControlCommand.Pause; break;
            case "resume": kind = ControlCommand.Resume; break;
            case "next": kind = ControlCommand.Next; break;
            case "status": kind = ControlCommand.Status; break;
            case "quality": kind = ControlCommand.Quality; break;
            default: return Fail(out error, $"\"command\" is {Printable(command.Text)}; expected set, pause, resume, next, status or quality");
        }
        var keys = kind switch { ControlCommand.Set => SetKeys, ControlCommand.Quality => QualityKeys, _ => PlainKeys };
        foreach (var p in root.Properties)
            if (!keys.Contains(p.Name))
                return Fail(out error, $"at column {p.Column}: {command.Text} takes no key {Printable(p.Name)} (it takes {string.Join(", ", keys.Names)})");
        if (kind == ControlCommand.Quality) return TryReadQuality(root, out request, out error);
        if (kind != ControlCommand.Set)
        {
            request = new ControlRequest(kind);
            return true;
        }

        var wallpaper = root.Get("wallpaper");
        if (wallpaper is not { Kind: PositionedJson.NodeKind.String } || wallpaper.Text.Length == 0)
            return Fail(out error, "set needs a \"wallpaper\": the full path of a wallpaper folder, or an installed wallpaper's id");
        string text = wallpaper.Text;
        if (text.Length > MaxWallpaperLength) return Fail(out error, $"\"wallpaper\" is longer than {MaxWallpaperLength} characters");
        if (text.Contains('\0', StringComparison.Ordinal)) return Fail(out error, "\"wallpaper\" holds a NUL character");
        if (!Path.IsPathFullyQualified(text) && !WallpaperId.IsValid(text))
            return Fail(out error, $"\"wallpaper\" {Printable(text)} is neither a full path (the desktop's working folder is not yours) nor an id ({WallpaperId.Rules})");

        int? monitor = null;
        if (root.Get("monitor") is { } m)
        {
            if (m is { Kind: PositionedJson.NodeKind.String, Text: "all" }) monitor = null;
            else if (m.Integer is { } n && n >= 0 && n <= ControlRequest.MaxMonitor) monitor = (int)n;
            else return Fail(out error, $"at column {m.Column}: \"monitor\" must be \"all\" or a monitor's number from 0 to {ControlRequest.MaxMonitor}, not {LibraryText.Printable(m.Describe(), 200)}");
        }
        double fade = ControlRequest.DefaultFadeSeconds;
        if (root.Get("fade") is { } f)
        {
            if (!f.IsNumber || !(f.Number >= 0 && f.Number <= ControlRequest.MaxFadeSeconds))
                return Fail(out error, $"at column {f.Column}: \"fade\" must be a number of seconds from 0 to {ControlRequest.MaxFadeSeconds}, not {LibraryText.Printable(f.Describe(), 200)}");
            fade = f.Number;
        }
        request = new ControlRequest(kind, text, monitor, fade);
        return true;
    }

    // The quality's word (exactly as written, lower case) and who chose it.
    private static bool TryReadQuality(PositionedJson root, out ControlRequest request, out string error)
    {
        request = new ControlRequest(ControlCommand.Status);
        error = "";
        var word = root.Get("quality");
        if (word is not { Kind: PositionedJson.NodeKind.String } || QualityWord(word.Text) is not { } mode)
            return Fail(out error, $"quality needs a \"quality\" of {QualityModes.Choices}{(word is null ? "" : ", not " + LibraryText.Printable(word.Describe(), 200))}");
        var source = QualitySource.Command;
        if (root.Get("from") is { } from)
        {
            if (from is { Kind: PositionedJson.NodeKind.String, Text: "settings" }) source = QualitySource.SettingsWindow;
            else if (from is not { Kind: PositionedJson.NodeKind.String, Text: "command" })
                return Fail(out error, $"at column {from.Column}: \"from\" must be \"command\" or \"settings\", not {LibraryText.Printable(from.Describe(), 200)}");
        }
        request = new ControlRequest(ControlCommand.Quality, Quality: mode, ChosenIn: source);
        return true;
    }

    // The protocol's words are exact: the command line's are read more loosely before they are sent.
    private static QualityMode? QualityWord(string text) =>
        QualityModes.TryParse(text, out var mode) && string.Equals(text, QualityModes.Name(mode), StringComparison.Ordinal) ? mode : null;

    /// <summary>A request as one line, its '\n' included.</summary>
    public static byte[] WriteRequest(ControlRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Line(writer =>
        {
            writer.WriteString("command", request.Command.ToString().ToLowerInvariant());
            if (request.Command == ControlCommand.Quality)
            {
                writer.WriteString("quality", QualityModes.Name(request.Quality));
                writer.WriteString("from", request.ChosenIn == QualitySource.SettingsWindow ? "settings" : "command");
            }
            if (request.Command != ControlCommand.Set) return;
            writer.WriteString("wallpaper", request.Wallpaper);
            if (request.Monitor is { } m) writer.WriteNumber("monitor", m);
            else writer.WriteString("monitor", "all");
            writer.WriteNumber("fade", request.FadeSeconds);
        });
    }

    /// <summary>An answer as one line, its '\n' included.</summary>
    public static byte[] WriteAnswer(ControlAnswer answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        return Line(writer =>
        {
            writer.WriteBoolean("ok", answer.Ok);
            if (answer.Message is { } message) writer.WriteString(answer.Ok ? "message" : "error", message);
            if (answer.Status is not { } status) return;
            writer.WriteStartObject("status");
            writer.WriteStartArray("monitors");
            foreach (var m in status.Monitors)
            {
                writer.WriteStartObject();
                writer.WriteNumber("index", m.Index);
                writer.WriteString("name", m.Name);
                writer.WriteNumber("width", m.Width);
                writer.WriteNumber("height", m.Height);
                writer.WriteString("wallpaper", m.Wallpaper);
                writer.WriteString("title", m.Title);
                writer.WriteNumber("fps", double.IsFinite(m.FramesPerSecond) ? Math.Round(m.FramesPerSecond, 2) : 0);
                writer.WriteBoolean("paused", m.Paused);
                writer.WriteString("why", m.PausedBecause);
                writer.WriteString("quality", m.Quality);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            if (status.Playlist is { } p)
            {
                writer.WriteStartObject("playlist");
                writer.WriteString("file", p.File);
                writer.WriteString("current", p.Current);
                writer.WriteString("next", p.Next);
                writer.WriteString("at", p.NextAt?.ToString("o", CultureInfo.InvariantCulture));
                writer.WriteString("because", p.Because);
                writer.WriteString("note", p.Note);
                writer.WriteEndObject();
            }
            else writer.WriteNull("playlist");
            writer.WriteEndObject();
        });
    }

    /// <summary>
    /// Reads an answer line (without its '\n'), as the client gets it; throws <see cref="ControlSocketException"/>
    /// when it is not an answer of this protocol.
    /// </summary>
    public static ControlAnswer ReadAnswer(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            bool ok = root.GetProperty("ok").GetBoolean();
            string? message = root.TryGetProperty(ok ? "message" : "error", out var m) ? m.GetString() : null;
            if (!ok) return ControlAnswer.Refused(message ?? "the desktop refused it and gave no reason");
            if (!root.TryGetProperty("status", out var s) || s.ValueKind == JsonValueKind.Null) return ControlAnswer.Done(message);
            var monitors = new List<MonitorStatus>();
            foreach (var e in s.GetProperty("monitors").EnumerateArray())
                monitors.Add(new MonitorStatus(e.GetProperty("index").GetInt32(), e.GetProperty("name").GetString() ?? "", e.GetProperty("width").GetInt32(),
                    e.GetProperty("height").GetInt32(), e.GetProperty("wallpaper").GetString() ?? "", e.GetProperty("title").GetString() ?? "",
                    e.GetProperty("fps").GetDouble(), e.GetProperty("paused").GetBoolean(), e.GetProperty("why").GetString(),
                    // A desktop of an earlier version tells no quality.
                    e.TryGetProperty("quality", out var q) && q.ValueKind == JsonValueKind.String ? q.GetString() : null));
            PlaylistStatus? playlist = null;
            if (s.TryGetProperty("playlist", out var p) && p.ValueKind == JsonValueKind.Object)
            {
                string? at = p.GetProperty("at").GetString();
                playlist = new PlaylistStatus(p.GetProperty("file").GetString() ?? "", p.GetProperty("current").GetString(), p.GetProperty("next").GetString(),
                    at is null ? null : DateTimeOffset.Parse(at, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                    p.GetProperty("because").GetString(), p.GetProperty("note").GetString());
            }
            return new ControlAnswer(true, message, new DesktopStatus(monitors, playlist));
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ControlSocketException($"the desktop's answer cannot be read: {ex.Message}", ex);
        }
    }

    private static byte[] Line(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Quotes and other marks are written as they are, so that a line reads plainly; control characters are escaped.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            write(writer);
            writer.WriteEndObject();
        }
        var line = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        return line;
    }

    // A problem of the line's JSON without the file's name: "at column 7: the request is not valid JSON: ...".
    private static string Describe(SceneFileProblem problem) =>
        problem.Column > 0 ? $"at column {problem.Column}: {problem.Message}" : problem.Message;

    // A text of the line as an error answer repeats it: cut, no control characters.
    private static string Printable(string text) => PackageRules.Quote(text);

    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
