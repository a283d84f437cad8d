namespace Tarn;

/// <summary>
/// Where a log entry comes from, for the fold (<see cref="LogFold"/>): the engine's step that caught an exception, or
/// <see cref="Code"/> for what code writes itself, where the message's shape tells the places apart.
/// </summary>
internal enum LogPlace : byte
{
    Code,
    Create,
    Enable,
    Start,
    Frame,
    LateFrame,
    Disable,
    Destroyed,
    HostMessage,
    SceneLoad,
}
