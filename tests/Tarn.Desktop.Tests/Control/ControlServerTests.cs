using System.Net.Sockets;
using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>
/// The control socket end to end: a server in this process with a fake host draining it on its own thread, and
/// clients in this process or run as tarn commands in a child.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ControlServerTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private readonly TempFolder temp = new();

    // The control folder in a runtime folder of the test's own.
    private string Folder => Path.Combine(temp.Path, "tarn");

    private ControlServer StartServer(uint? user = null, WallpaperLibrary? library = null, Action<string>? log = null) =>
        ControlServer.Start(Folder, user ?? UnixCalls.User, library, log);

    private ControlAnswer Send(ControlRequest request) => ControlClient.Send(Folder, UnixCalls.User, request, Timeout);

    [Fact]
    public void Every_command_reaches_the_host_on_its_thread_and_its_answer_comes_back()
    {
        var library = new WallpaperLibrary(Path.Combine(temp.Path, "library"));
        Directory.CreateDirectory(library.FolderOf("lake"));
        using var desktop = new FakeDesktop(StartServer(library: library));
        desktop.Shown = new DesktopStatus(
            [new MonitorStatus(0, "HDMI-1", 1920, 1080, "/w/lake", "Lake \"night\"", 29.94, false, null, "quality auto: 60% (software GL: llvmpipe)"), new MonitorStatus(1, "DP-2", 2560, 1440, "/w/sea", "Sea", 0, true, "a window covers the whole monitor")],
            new PlaylistStatus("/p/day.json", "lake", "sea", new DateTimeOffset(2025, 6, 1, 19, 42, 0, TimeSpan.FromHours(2)), "sunset-30m", null));

        Assert.Equal(ControlAnswer.Done($"now {library.FolderOf("lake")}"), Send(new ControlRequest(ControlCommand.Set, "lake", 1, 2.5)));
        Assert.Equal(ControlAnswer.Done("now " + temp.Path), Send(new ControlRequest(ControlCommand.Set, temp.Path)));
        Assert.Equal(ControlAnswer.Done("paused"), Send(new ControlRequest(ControlCommand.Pause)));
        var resumed = Send(new ControlRequest(ControlCommand.Resume));
        Assert.True(!resumed.Ok && resumed.Message == "the desktop failed to do it: the resume broke", resumed.ToString());
        Assert.Equal(ControlAnswer.Refused("no playlist runs"), Send(new ControlRequest(ControlCommand.Next)));
        var quality = Send(new ControlRequest(ControlCommand.Quality, Quality: QualityMode.Low, ChosenIn: QualitySource.SettingsWindow));
        Assert.True(quality.Ok && quality.Message == "quality low" && quality.Status!.Monitors.SequenceEqual(desktop.Shown.Monitors), quality.ToString());
        Assert.True(Send(new ControlRequest(ControlCommand.Quality, Quality: QualityMode.High)).Ok);
        var status = Send(new ControlRequest(ControlCommand.Status)).Status!;
        Assert.Equal(desktop.Shown.Monitors, status.Monitors);
        Assert.Equal(desktop.Shown.Playlist, status.Playlist);
        // A wallpaper that is not there is refused before the host hears of it.
        var missing = Send(new ControlRequest(ControlCommand.Set, "/no/such/wallpaper"));
        Assert.Equal(ControlAnswer.Refused("the wallpaper folder '/no/such/wallpaper' does not exist"), missing);

        Assert.Equal([$"set {library.FolderOf("lake")} 1 2.5", $"set {temp.Path} all 1", "pause", "resume", "next", "quality low SettingsWindow", "quality high Command", "status"], desktop.Calls.Select(c => c.Call));
        Assert.All(desktop.Calls, c => Assert.True(c.OnHostThread, $"{c.Call} was called on a thread of the socket's"));
    }

    [Fact]
    public async Task A_set_that_takes_frames_holds_no_other_client_and_is_answered_when_the_host_is_done()
    {
        using var desktop = new FakeDesktop(StartServer());
        var opened = new TaskCompletionSource<ControlAnswer>();
        desktop.OnSet = _ => opened.Task;
        var set = Task.Run(() => Send(new ControlRequest(ControlCommand.Set, temp.Path)));
        while (desktop.Calls.IsEmpty) Thread.Sleep(5);

        Assert.True(Send(new ControlRequest(ControlCommand.Status)).Ok);
        Assert.False(set.IsCompleted, "the set was answered before the host finished it");
        opened.SetResult(ControlAnswer.Done("faded in"));
        Assert.Equal(ControlAnswer.Done("faded in"), await set);
    }

    [Theory]
    [InlineData("not json", "the request cannot be read: at column 2: the request is not valid JSON")]
    [InlineData("[1, 2]", "a request is a JSON object with a \"command\", not an array of 2")]
    [InlineData("{}", "the request has no \"command\"")]
    [InlineData("{\"command\": \"dance\"}", "\"command\" is 'dance'; expected set, pause, resume, next, status or quality")]
    [InlineData("{\"command\": \"quality\"}", "quality needs a \"quality\" of auto, low, medium or high")]
    [InlineData("{\"command\": \"quality\", \"quality\": \"ultra\"}", "quality needs a \"quality\" of auto, low, medium or high, not the string \"ultra\"")]
    [InlineData("{\"command\": \"quality\", \"quality\": \"LOW\"}", "quality needs a \"quality\" of auto, low, medium or high")]
    [InlineData("{\"command\": \"quality\", \"quality\": 1}", "quality needs a \"quality\" of auto, low, medium or high, not the number 1")]
    [InlineData("{\"command\": \"quality\", \"quality\": \"low\", \"from\": \"me\"}", "\"from\" must be \"command\" or \"settings\"")]
    [InlineData("{\"command\": \"quality\", \"quality\": \"low\", \"monitor\": 1}", "quality takes no key 'monitor' (it takes command, quality, from)")]
    [InlineData("{\"command\": \"pause\", \"fade\": 1}", "at column 22: pause takes no key 'fade' (it takes command)")]
    [InlineData("{\"command\": \"pause\", \"command\": \"next\"}", "the key 'command' is given twice in one object")]
    [InlineData("{\"command\": \"pause\",}", "a comma before a closing")]
    [InlineData("{\"command\": \"set\"}", "set needs a \"wallpaper\"")]
    [InlineData("{\"command\": \"set\", \"wallpaper\": \"../lake\"}", "is neither a full path (the desktop's working folder is not yours) nor an id")]
    [InlineData("{\"command\": \"set\", \"wallpaper\": \"/w\", \"monitor\": 99}", "\"monitor\" must be \"all\" or a monitor's number from 0 to 63, not the number 99")]
    [InlineData("{\"command\": \"set\", \"wallpaper\": \"/w\", \"monitor\": \"1\"}", "\"monitor\" must be")]
    [InlineData("{\"command\": \"set\", \"wallpaper\": \"/w\", \"fade\": -1}", "\"fade\" must be a number of seconds from 0 to 60, not the number -1")]
    [InlineData("{\"command\": \"set\", \"wallpaper\": \"/w\", \"fade\": 1e999}", "\"fade\" must be a number of seconds from 0 to 60")]
    [InlineData("{\"command\": \"\\u0000\"}", "\"command\" is '\\u0000'")]
    [InlineData("invalid-utf8", "the request is not valid JSON")]
    [InlineData("too-long", "a request is one line of at most 65536 bytes")]
    public void A_line_that_cannot_be_read_is_refused_its_connection_closed_and_the_server_goes_on(string line, string reason)
    {
        using var desktop = new FakeDesktop(StartServer());
        byte[] bytes = line switch
        {
            "invalid-utf8" => [.. "{\"command\": \""u8, 0xFF, 0xFE, .. "\"}\n"u8],
            "too-long" => Encoding.ASCII.GetBytes(new string(' ', ControlProtocol.MaxRequestBytes + 10)),
            _ => Encoding.UTF8.GetBytes(line + "\n"),
        };
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(ControlSocket.SocketPath(Folder)));
        socket.Send(bytes);
        string text = ReadAll(socket);

        // One answer line, and then the end of the connection.
        Assert.True(text.IndexOf('\n', StringComparison.Ordinal) == text.Length - 1, text);
        var answer = ControlProtocol.ReadAnswer(Encoding.UTF8.GetBytes(text[..^1]));
        Assert.False(answer.Ok, text);
        Assert.Contains(reason, answer.Message);
        Assert.True(Send(new ControlRequest(ControlCommand.Pause)).Ok, "the server stopped after a bad line");
        Assert.Equal(["pause"], desktop.Calls.Select(c => c.Call));
    }

    [Fact]
    public void The_folder_and_the_socket_are_the_user_s_alone_and_nothing_unsafe_in_their_place_is_used()
    {
        using (StartServer())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ControlSocket.SocketPath(Folder)));
        }
        Assert.False(Path.Exists(ControlSocket.SocketPath(Folder)), "the socket outlived its server");

        // A folder of another user's (as this test stands for it: the server runs for another user id).
        Refused(() => StartServer(user: UnixCalls.User + 1), $"it is owned by user {UnixCalls.User}, not by this user ({UnixCalls.User + 1})");
        Refused(() => ControlClient.Send(Folder, UnixCalls.User + 1, new ControlRequest(ControlCommand.Status), Timeout), "is not safe to use, so it was not asked: it is owned by user");
        File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        Refused(() => StartServer(), "its rights (751) let others than its owner in; they must be 700");
        Refused(() => Send(new ControlRequest(ControlCommand.Status)), "its rights (751) let others than its owner in");
        File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        File.CreateSymbolicLink(ControlSocket.SocketPath(Folder), "/tmp/elsewhere.sock");
        Refused(() => StartServer(), "holds a link, which is never followed");
        File.Delete(ControlSocket.SocketPath(Folder));
        File.WriteAllText(ControlSocket.SocketPath(Folder), "mine");
        Refused(() => StartServer(), "holds something that is not a socket");
        Assert.Equal("mine", File.ReadAllText(ControlSocket.SocketPath(Folder)));
        File.Delete(ControlSocket.SocketPath(Folder));

        Directory.Delete(Folder, recursive: true);
        string real = Path.Combine(temp.Path, "real");
        Directory.CreateDirectory(real, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateSymbolicLink(Folder, real);
        Refused(() => StartServer(), "is not safe to use: it is a link");
        Assert.Empty(Directory.GetFileSystemEntries(real));
    }

    [Fact]
    public void A_dead_desktop_s_socket_is_replaced_and_a_live_one_is_not_stolen()
    {
        Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A socket whose process is gone: bound elsewhere and moved into place, since a socket closed here removes its file.
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            string bound = Path.Combine(Folder, "bound.sock");
            dead.Bind(new UnixDomainSocketEndPoint(bound));
            File.Move(bound, ControlSocket.SocketPath(Folder));
        }
        var gone = Assert.Throws<ControlSocketException>(() => Send(new ControlRequest(ControlCommand.Status)));
        Assert.True(gone.NoDesktop, gone.Message);
        Assert.Contains("no Tarn desktop is running (nothing serves the control socket", gone.Message);

        using var desktop = new FakeDesktop(StartServer());
        Refused(() => StartServer(), "another Tarn desktop is running and serves the control socket");
        Assert.True(Send(new ControlRequest(ControlCommand.Pause)).Ok, "the live socket was taken by the second server");
    }

    [Fact]
    public void The_tarn_commands_speak_to_the_desktop_and_a_peer_of_another_user_is_turned_away()
    {
        var environment = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = temp.Path, ["XDG_DATA_HOME"] = Path.Combine(temp.Path, "data") };
        var (code, output) = DesktopProcess.RunWith(environment, "pause");
        Assert.True(code == ExitCodes.Problem && output.Contains("tarn: no Tarn desktop is running", StringComparison.Ordinal), output);

        var log = new List<string>();
        using (var desktop = new FakeDesktop(StartServer()))
        {
            desktop.Shown = new DesktopStatus([new MonitorStatus(0, "HDMI-1", 1920, 1080, "/w/lake", "Lake\u001b[2J", 30, true, "tarn pause",
                    "quality auto: 50% (lowered to 50%: frames took 41 ms of a 25 ms budget)")],
                new PlaylistStatus("/p/day.json", "lake", "sea", new DateTimeOffset(2025, 6, 1, 19, 42, 0, TimeSpan.Zero), "sunset", "no sunrise today"));
            (code, output) = DesktopProcess.RunWith(environment, "status");
            Assert.True(code == 0, output);
            Assert.Contains("Monitor 0 (HDMI-1, 1920 x 1080): Lake?[2J, paused: tarn pause", output);
            Assert.Contains("\n  quality auto: 50% (lowered to 50%: frames took 41 ms of a 25 ms budget)\n", output.ReplaceLineEndings("\n"));
            Assert.Contains("Playlist /p/day.json: lake now; sea next, at ", output);
            Assert.Contains(" (sunset).", output);
            (code, output) = DesktopProcess.RunWith(environment, "set", temp.Path, "--monitor", "0", "--fade", "0.5");
            Assert.True(code == 0 && output.Contains("now " + temp.Path, StringComparison.Ordinal), output);
            (code, output) = DesktopProcess.RunWith(environment, "next");
            Assert.True(code == ExitCodes.Problem && output.Contains("tarn: the desktop refused: no playlist runs", StringComparison.Ordinal), output);
            Assert.Equal(["status", $"set {temp.Path} 0 0.5", "next"], desktop.Calls.Select(c => c.Call));
        }

        // A server that stands for another user: the child's connection, of this user, is closed unanswered, and the
        // log names the child's process, which only the socket's credentials can tell.
        using (new FakeDesktop(ControlServer.Start(Folder, UnixCalls.User, null, line => { lock (log) log.Add(line); }, peer: UnixCalls.User + 1)))
        {
            (code, output) = DesktopProcess.RunWith(environment, "status");
            Assert.True(code == ExitCodes.Problem && output.Contains("the desktop closed the connection without an answer", StringComparison.Ordinal), output);
        }
        string refusal = Assert.Single(log);
        var match = System.Text.RegularExpressions.Regex.Match(refusal, @"^control socket: refused a connection from process (\d+) of user (\d+); only this desktop's own user \((\d+)\) is served$");
        Assert.True(match.Success, refusal);
        Assert.NotEqual(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), match.Groups[1].Value);
        Assert.Equal(UnixCalls.User.ToString(System.Globalization.CultureInfo.InvariantCulture), match.Groups[2].Value);
    }

    public void Dispose() => temp.Dispose();

    private static void Refused(Action start, string reason)
    {
        var refused = Assert.Throws<ControlSocketException>(start);
        Assert.Contains(reason, refused.Message);
    }

    private static string ReadAll(Socket socket)
    {
        socket.ReceiveTimeout = 20_000;
        var all = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        while ((read = socket.Receive(buffer)) > 0) all.Write(buffer, 0, read);
        return Encoding.UTF8.GetString(all.ToArray());
    }
}
