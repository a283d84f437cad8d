namespace Tarn;

/// <summary>
/// A component whose proxy listener can read a message's wire text in place, so that the proxy makes no message
/// object for it (the settings hub, for every setting change).
/// </summary>
internal interface IWireTextListener
{
    /// <summary>
    /// Handles the message in place if <paramref name="listener"/> is the listener that reads it so; false (having
    /// done nothing) when it is not, or when the text is one to go through the message object, which then says
    /// what is wrong with it.
    /// </summary>
    bool TryReceive(Delegate listener, in WireText message);
}
