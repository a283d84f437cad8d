using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// One row of the frame cost figures, averaged over the frames of one second: a component type (or the drawing), the
/// milliseconds per frame of its per-frame and late steps, how many of it ran per frame, the bytes it allocated per
/// frame, and whether it allocates (in most of the frames: see <see cref="ComponentCosts"/>). The texts the panel shows
/// are made once, with the row.
/// </summary>
public sealed record ComponentCost(string Name, double FrameMs, double LateMs, double Objects, double BytesPerFrame, bool Allocates = false)
{
    /// <summary>Both steps' milliseconds per frame: the rows are sorted by it.</summary>
    public double TotalMs => FrameMs + LateMs;

    /// <summary>The per-frame steps' milliseconds as shown.</summary>
    public string FrameText { get; } = Milliseconds(FrameMs);

    /// <summary>The late steps' milliseconds as shown, empty when it has none.</summary>
    public string LateText { get; } = LateMs > 0 ? Milliseconds(LateMs) : "";

    /// <summary>The components run per frame as shown, empty for the drawing.</summary>
    public string ObjectsText { get; } = Objects > 0 ? Objects.ToString(Objects >= 10 ? "0" : "0.#", CultureInfo.InvariantCulture) : "";

    /// <summary>The bytes per frame as shown, empty when it does not allocate.</summary>
    public string BytesText { get; } = Allocates && BytesPerFrame > 0 ? BytesPerFrame.ToString("0", CultureInfo.InvariantCulture) : "";

    private static string Milliseconds(double ms) => ms.ToString(ms >= 10 ? "0.0" : "0.000", CultureInfo.InvariantCulture);
}
