using System.Globalization;

namespace Tarn;

/// <summary>
/// One message between the host app and the scene: handler id, message id, payload type and payload text.
/// It writes itself as the wire text "handler;message;TYPE;payload" and reads itself back. Numbers are
/// written and read in the invariant culture, so a user's locale never changes the protocol.
/// </summary>
public class EventsProxyMessage
{
    /// <summary>The kind of payload a message carries.</summary>
    public enum EDataType
    {
        STRING = 0,
        STRINGS_ARRAY = 1,
        INT = 2,
        FLOAT = 3,
        LONG = 4,
        BOOL = 5,
        PARAMETERS = 6,
    }

    /// <summary>The field separator of the wire text.</summary>
    public const string MESSAGE_PARAMETERS_SPLITTER = ";";

    protected string? handlerId;
    protected string? messageId;
    protected EDataType dataType = EDataType.STRING;
    protected string? data;

    /// <summary>A message for a handler, without message id or payload.</summary>
    public EventsProxyMessage(string? handlerId) => this.handlerId = handlerId;

    /// <summary>A message for a handler with its message id, without payload.</summary>
    public EventsProxyMessage(string? handlerId, string? messageId)
    {
        this.handlerId = handlerId;
        this.messageId = messageId;
    }

    /// <summary>The wire text: handler id, message id, type name and payload joined by ";" (absent parts write nothing).</summary>
    public string Serialize() =>
        string.Concat(handlerId, MESSAGE_PARAMETERS_SPLITTER, messageId, MESSAGE_PARAMETERS_SPLITTER) +
        string.Concat(WireText.DataTypeName(dataType), MESSAGE_PARAMETERS_SPLITTER, data);

    /// <summary>
    /// Reads a wire text. The payload is everything after the third ";", further ";" included. Fewer than three
    /// separators, or a type that is neither a name of <see cref="EDataType"/> (exact case, white space around
    /// allowed) nor the number of one, is a <see cref="FormatException"/>.
    /// </summary>
    public static EventsProxyMessage Deserialize(string messageText) => WireText.Read(messageText).ToMessage();

    /// <summary>A message read from a wire text, every part present.</summary>
    internal EventsProxyMessage(string handlerId, string messageId, EDataType dataType, string data)
    {
        this.handlerId = handlerId;
        this.messageId = messageId;
        this.dataType = dataType;
        this.data = data;
    }

    public string? GetHandlerId() => handlerId;
    public void SetHandlerId(string? value) => handlerId = value;
    public string? GetMessageId() => messageId;
    public void SetMessageId(string? value) => messageId = value;
    public EDataType GetDataType() => dataType;
    public void SetDataType(EDataType value) => dataType = value;

    /// <summary>Replaces the payload text alone; the data type stays.</summary>
    protected void SetDataStringValue(string? value) => data = value;

    /// <summary>The payload text as it is.</summary>
    public string? GetData() => data;

    /// <summary>A <see cref="EDataType.STRING"/> payload, the text unchanged.</summary>
    public void SetData(string? value) => Set(EDataType.STRING, value);

    /// <summary>A <see cref="EDataType.STRINGS_ARRAY"/> payload in the list form.</summary>
    public void SetData(IReadOnlyList<string> values) => Set(EDataType.STRINGS_ARRAY, StringArrayConverter.ToString(values));

    /// <summary>A <see cref="EDataType.INT"/> payload.</summary>
    public void SetData(int value) => Set(EDataType.INT, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A <see cref="EDataType.LONG"/> payload.</summary>
    public void SetData(long value) => Set(EDataType.LONG, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A <see cref="EDataType.FLOAT"/> payload, at most 7 significant digits ("0.75", "1E-05"). NaN and the infinities
    /// are refused (<see cref="ArgumentOutOfRangeException"/>, the message left as it was): their texts are no number
    /// that a reader of the protocol takes, so the message would reach its receiver as an error.
    /// </summary>
    public void SetData(float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value,
                $"Message '{messageId}' for '{handlerId}': a FLOAT payload must be a finite number, and {value.ToString(CultureInfo.InvariantCulture)} is not; send a finite value (or none).");
        Set(EDataType.FLOAT, value.ToString("G7", CultureInfo.InvariantCulture));
    }

    /// <summary>A <see cref="EDataType.BOOL"/> payload, "True" or "False".</summary>
    public void SetData(bool value) => Set(EDataType.BOOL, value ? bool.TrueString : bool.FalseString);

    /// <summary>The payload read as a list; an absent payload is an error.</summary>
    public List<string> GetDataStrings() => StringArrayConverter.Parse(RequireData());

    /// <summary>A <see cref="EDataType.PARAMETERS"/> payload from a flat list key, value, key, value...</summary>
    public void SetDataParameters(IReadOnlyList<string> keysAndValues) => Set(EDataType.PARAMETERS, StringArrayConverter.ToString(keysAndValues));

    /// <summary>A <see cref="EDataType.PARAMETERS"/> payload from a map, in its enumeration order.</summary>
    public void SetDataParameters(IReadOnlyDictionary<string, string> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var flat = new List<string>(parameters.Count * 2);
        foreach (var (key, value) in parameters)
        {
            flat.Add(key);
            flat.Add(value);
        }
        SetDataParameters(flat);
    }

    /// <summary>
    /// The payload read as a map: list form, then every '+' becomes a space, then pairs in order (a later
    /// key wins); fewer than two elements give an empty map, and an odd element left over is ignored.
    /// </summary>
    public Dictionary<string, string> GetDataParameters()
    {
        var list = StringArrayConverter.Parse(RequireData());
        var map = new Dictionary<string, string>(list.Count / 2, StringComparer.Ordinal);
        for (int i = 0; i < list.Count / 2; i++)
            map[list[2 * i].Replace('+', ' ')] = list[2 * i + 1].Replace('+', ' ');
        return map;
    }

    /// <summary>The payload as a 32-bit integer; an absent payload gives 0.</summary>
    public int GetDataInt() => data is null ? 0 : WireNumbers.ParseInt(data);

    /// <summary>The payload as a 64-bit integer; an absent payload gives 0.</summary>
    public long GetDataLong() => data is null ? 0 : WireNumbers.ParseLong(data);

    /// <summary>The payload as a float (read as a double, then narrowed); an absent payload gives 0.</summary>
    public float GetDataFloat() => data is null ? 0f : WireNumbers.ParseFloat(data);

    /// <summary>The payload as a boolean ("true"/"false", any case); an absent payload gives false.</summary>
    public bool GetDataBool() => data is not null && WireNumbers.ParseBool(data);

    public override string ToString() => Serialize();

    private void Set(EDataType type, string? value)
    {
        dataType = type;
        data = value;
    }

    private string RequireData() =>
        data ?? throw new InvalidOperationException($"Message '{messageId}' for '{handlerId}' has no payload to read as a list.");
}
