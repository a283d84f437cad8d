using System.Text;

namespace Tarn;

/// <summary>
/// The list form under list and map payloads: every element percent-encoded and followed by
/// <see cref="SPLITTER"/>, the last one included. Reading splits at every splitter and decodes each piece,
/// so a written list reads back with one extra empty element at the end.
/// </summary>
public static class StringArrayConverter
{
    /// <summary>The element terminator of the list form.</summary>
    public const string SPLITTER = "&";

    /// <summary>The longest element, in characters, that can be written.</summary>
    public const int MAX_ELEMENT_LENGTH = 32766;

    // Strict on both sides: a lone surrogate cannot be written and a broken byte sequence cannot be read,
    // so a text is never silently changed on its way through.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private const string HexDigits = "0123456789ABCDEF";

    /// <summary>Writes a list in the list form. An absent element or one longer than 32766 characters is an error.</summary>
    public static string ToString(IReadOnlyList<string> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var text = new StringBuilder();
        for (int i = 0; i < list.Count; i++)
        {
            Encode(list[i], i, text, nameof(list));
            text.Append(SPLITTER[0]);
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads the list form: split at every "&amp;" (empty pieces kept), each piece percent-decoded as UTF-8.
    /// A text without "&amp;" is a one-element list; '+' stays '+'.
    /// </summary>
    public static List<string> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new List<string>();
        int start = 0;
        while (true)
        {
            int end = text.IndexOf(SPLITTER[0], start);
            if (end < 0)
            {
                result.Add(Decode(text.AsSpan(start)));
                return result;
            }
            result.Add(Decode(text.AsSpan(start, end - start)));
            start = end + 1;
        }
    }

    private static void Encode(string? element, int index, StringBuilder text, string paramName)
    {
        if (element is null)
            throw new ArgumentException($"List element {index} is absent (null); the list form has no way to write it.", paramName);
        if (element.Length > MAX_ELEMENT_LENGTH)
            throw new ArgumentException($"List element {index} has {element.Length} characters; the list form takes at most {MAX_ELEMENT_LENGTH}.", paramName);
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(element);
        }
        catch (EncoderFallbackException ex)
        {
            throw new ArgumentException($"List element {index} is not valid UTF-16 text (a lone surrogate at {ex.Index}) and cannot be encoded.", paramName, ex);
        }
        foreach (byte b in bytes)
        {
            if (IsUnreserved(b)) text.Append((char)b);
            else text.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
        }
    }

    private static bool IsUnreserved(byte b) =>
        b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
          or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'!' or (byte)'~' or (byte)'*' or (byte)'\'' or (byte)'(' or (byte)')';

    private static string Decode(ReadOnlySpan<char> piece)
    {
        if (piece.IndexOf('%') < 0) return piece.ToString();
        var text = new StringBuilder(piece.Length);
        Span<byte> small = stackalloc byte[64];
        int i = 0;
        while (i < piece.Length)
        {
            if (!IsEscape(piece, i))
            {
                text.Append(piece[i++]);
                continue;
            }
            // A run of escapes is one byte sequence, decoded together so that multi-byte characters survive.
            int runStart = i;
            int count = 0;
            while (IsEscape(piece, i)) { count++; i += 3; }
            Span<byte> bytes = count <= small.Length ? small[..count] : new byte[count];
            for (int k = 0; k < count; k++)
                bytes[k] = (byte)(HexValue(piece[runStart + 3 * k + 1]) << 4 | HexValue(piece[runStart + 3 * k + 2]));
            try
            {
                text.Append(StrictUtf8.GetString(bytes));
            }
            catch (DecoderFallbackException ex)
            {
                throw new FormatException($"The escapes '{piece.Slice(runStart, 3 * count).ToString()}' are not valid UTF-8.", ex);
            }
        }
        return text.ToString();
    }

    private static bool IsEscape(ReadOnlySpan<char> s, int i) =>
        i + 2 < s.Length && s[i] == '%' && HexValue(s[i + 1]) >= 0 && HexValue(s[i + 2]) >= 0;

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
