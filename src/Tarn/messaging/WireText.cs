using System.Globalization;

namespace Tarn;

/// <summary>
/// A message's wire text read in place: where its handler id, message id and payload lie, and its data type. Nothing
/// is copied; <see cref="ToMessage"/> makes the <see cref="EventsProxyMessage"/> when a callback needs one.
/// </summary>
internal readonly struct WireText
{
    private static readonly EventsProxyMessage.EDataType[] DataTypes = Enum.GetValues<EventsProxyMessage.EDataType>();
    private static readonly string[] DataTypeNames = Enum.GetNames<EventsProxyMessage.EDataType>();

    private readonly string text;
    private readonly int first, second, third;

    private WireText(string text, int first, int second, int third, EventsProxyMessage.EDataType dataType)
    {
        this.text = text;
        this.first = first;
        this.second = second;
        this.third = third;
        DataType = dataType;
    }

    /// <summary>The handler id: everything before the first ";".</summary>
    public ReadOnlySpan<char> HandlerId => text.AsSpan(0, first);

    /// <summary>The message id: between the first and the second ";".</summary>
    public ReadOnlySpan<char> MessageId => text.AsSpan(first + 1, second - first - 1);

    /// <summary>The payload: everything after the third ";", further ";" included.</summary>
    public ReadOnlySpan<char> Data => text.AsSpan(third + 1);

    /// <summary>The data type named between the second and the third ";".</summary>
    public EventsProxyMessage.EDataType DataType { get; }

    /// <summary>
    /// Reads a wire text. Fewer than three separators, or a type that is neither a name of
    /// <see cref="EventsProxyMessage.EDataType"/> (exact case, white space around allowed) nor the number of one, is a
    /// <see cref="FormatException"/>.
    /// </summary>
    public static WireText Read(string messageText)
    {
        ArgumentNullException.ThrowIfNull(messageText);
        int first = messageText.IndexOf(';');
        int second = first < 0 ? -1 : messageText.IndexOf(';', first + 1);
        int third = second < 0 ? -1 : messageText.IndexOf(';', second + 1);
        if (third < 0)
            throw new FormatException($"A message text needs three ';' (handler;message;type;payload); this one has {(first < 0 ? 0 : second < 0 ? 1 : 2)}: '{Shorten(messageText)}'.");
        var dataType = ParseDataType(messageText.AsSpan(second + 1, third - second - 1));
        return new WireText(messageText, first, second, third, dataType);
    }

    /// <summary>
    /// Reads a wire text as <see cref="Read(string)"/> does, taking the ids and type of <paramref name="last"/> when
    /// the text begins with the same ones (every setting change of a burst does), which saves finding them again.
    /// </summary>
    public static WireText Read(string messageText, in WireText last)
    {
        ArgumentNullException.ThrowIfNull(messageText);
        // The prefix holds exactly three separators, at the offsets that were found in it; a text that begins with it
        // has them there too, and no other before them.
        if (last.text is { } previous && messageText.AsSpan().StartsWith(previous.AsSpan(0, last.third + 1)))
            return new WireText(messageText, last.first, last.second, last.third, last.DataType);
        return Read(messageText);
    }

    /// <summary>The message object of the text, its parts copied out.</summary>
    public EventsProxyMessage ToMessage() =>
        new(text[..first], text[(first + 1)..second], DataType, text[(third + 1)..]);

    /// <summary>The name a data type is written as: its name in capitals, or its number when it has none.</summary>
    public static string DataTypeName(EventsProxyMessage.EDataType type)
    {
        int i = Array.IndexOf(DataTypes, type);
        return i >= 0 ? DataTypeNames[i] : ((int)type).ToString(CultureInfo.InvariantCulture);
    }

    private static EventsProxyMessage.EDataType ParseDataType(ReadOnlySpan<char> piece)
    {
        var name = piece.Trim();
        switch (name)
        {
            case nameof(EventsProxyMessage.EDataType.STRING): return EventsProxyMessage.EDataType.STRING;
            case nameof(EventsProxyMessage.EDataType.STRINGS_ARRAY): return EventsProxyMessage.EDataType.STRINGS_ARRAY;
            case nameof(EventsProxyMessage.EDataType.INT): return EventsProxyMessage.EDataType.INT;
            case nameof(EventsProxyMessage.EDataType.FLOAT): return EventsProxyMessage.EDataType.FLOAT;
            case nameof(EventsProxyMessage.EDataType.LONG): return EventsProxyMessage.EDataType.LONG;
            case nameof(EventsProxyMessage.EDataType.BOOL): return EventsProxyMessage.EDataType.BOOL;
            case nameof(EventsProxyMessage.EDataType.PARAMETERS): return EventsProxyMessage.EDataType.PARAMETERS;
        }
        if (int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number) &&
            Array.IndexOf(DataTypes, (EventsProxyMessage.EDataType)number) >= 0)
            return (EventsProxyMessage.EDataType)number;
        throw new FormatException($"'{Shorten(piece.ToString())}' is not a data type; expected one of {string.Join(", ", DataTypeNames)} (in capitals) or its number 0 to {DataTypes.Length - 1}.");
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : string.Concat(text.AsSpan(0, 80), "…");
}
