namespace Tarn.Desktop;

/// <summary>
/// The settings window's "Picture quality" row: Auto, Low, Medium and High, showing the running desktop's quality as
/// its status tells it and sending the quality request when another is picked. The socket is asked on the thread pool,
/// one request after another, so a slow or dead desktop never holds a frame of the window up; the row shows the
/// choice picked at once and what the desktop answered once it has. While no desktop answers, the row says so and
/// takes no click.
/// </summary>
internal sealed class QualityRow
{
    /// <summary>The row's label.</summary>
    public const string Label = "Picture quality";

    /// <summary>What the row says while no desktop serves the control socket.</summary>
    public const string NoDesktop = "No desktop is running";

    /// <summary>How often the desktop's status is asked again, in seconds, so a change made elsewhere shows here.</summary>
    public const double RefreshSeconds = 2;

    /// <summary>How long one request waits for the desktop's answer.</summary>
    public static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(3);

    // In the order of QualityMode's values.
    private static readonly string[] Labels = ["Auto", "Low", "Medium", "High"];
    private const string Id = Label + "##desktop-quality";

    private readonly Func<ControlRequest, ControlAnswer> send;
    private readonly object gate = new();
    private Task asking = Task.CompletedTask;
    private double askedAt = double.NegativeInfinity;
    private QualityMode? shown;
    private string note = "Asking the desktop...";

    /// <param name="send">Sends one request to the desktop and gives its answer; throws <see cref="ControlSocketException"/> when none comes.</param>
    public QualityRow(Func<ControlRequest, ControlAnswer> send)
    {
        ArgumentNullException.ThrowIfNull(send);
        this.send = send;
    }

    /// <summary>The row for the user's running desktop.</summary>
    public static QualityRow ForUser() => new(request => ControlClient.Send(request, AskTimeout));

    /// <summary>The quality shown as chosen, or null while no desktop tells one (then <see cref="Note"/> says why).</summary>
    public QualityMode? Shown
    {
        get { lock (gate) return shown; }
    }

    /// <summary>What the row says in place of the choice.</summary>
    public string Note
    {
        get { lock (gate) return note; }
    }

    /// <summary>The requests sent and not yet answered (tests wait for it).</summary>
    public Task Asking
    {
        get { lock (gate) return asking; }
    }

    /// <summary>Draws the row into the ui's frame at a time in seconds; asks the desktop's status when it is due.</summary>
    public void Draw(Ui ui, double now)
    {
        ArgumentNullException.ThrowIfNull(ui);
        if (now - askedAt >= RefreshSeconds && Asking.IsCompleted)
        {
            askedAt = now;
            Send(new ControlRequest(ControlCommand.Status));
        }
        if (Shown is not { } mode)
        {
            ui.Label(Label, Note);
            return;
        }
        int selected = (int)mode;
        if (!ui.Choice(Id, ref selected, Labels) || (uint)selected >= (uint)Labels.Length) return;
        var picked = (QualityMode)selected;
        lock (gate) shown = picked;
        askedAt = now;
        Send(new ControlRequest(ControlCommand.Quality, Quality: picked, ChosenIn: QualitySource.SettingsWindow));
    }

    // After what was asked before, so that the last answer shown is the last request's.
    private void Send(ControlRequest request)
    {
        lock (gate) asking = asking.ContinueWith(_ => Take(Ask(request)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private (QualityMode? Mode, string Note) Ask(ControlRequest request)
    {
        try
        {
            var answer = send(request);
            if (!answer.Ok) return (null, "The desktop refused: " + LibraryText.Printable(answer.Message ?? "", 200));
            if (answer.Status is not { Monitors: [var first, ..] }) return (null, "The desktop runs on no monitor yet");
            return ModeOf(first.Quality) is { } mode ? (mode, "") : (null, "The desktop does not tell its quality");
        }
        catch (ControlSocketException ex)
        {
            return (null, ex.NoDesktop ? NoDesktop : "The desktop does not answer: " + LibraryText.Printable(ex.Message, 200));
        }
    }

    private void Take((QualityMode? Mode, string Note) answer)
    {
        lock (gate) (shown, note) = answer;
    }

    // "quality low: 50% (chosen by tarn quality)" gives low.
    private static QualityMode? ModeOf(string? summary)
    {
        const string Prefix = "quality ";
        if (summary is null || !summary.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        int colon = summary.IndexOf(':', StringComparison.Ordinal);
        return colon > Prefix.Length && QualityModes.TryParse(summary[Prefix.Length..colon], out var mode) ? mode : null;
    }
}
