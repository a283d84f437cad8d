using System.Buffers;
using System.Text;
using System.Text.Unicode;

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

    // Pieces up to this long are decoded on the stack; longer ones in a rented buffer.
    private const int StackChars = 256;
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

    private static string Decode(ReadOnlySpan<char> piece) => Decode(piece, plusToSpace: false);

    // The decoded piece as a string; a '+' becomes a space when asked, after decoding.
    private static string Decode(ReadOnlySpan<char> piece, bool plusToSpace)
    {
        if (plusToSpace ? piece.IndexOfAny('%', '+') < 0 : !piece.Contains('%')) return piece.ToString();
        char[]? rented = null;
        // Decoding never lengthens a piece.
        Span<char> buffer = piece.Length <= StackChars ? stackalloc char[StackChars] : (rented = ArrayPool<char>.Shared.Rent(piece.Length));
        try
        {
            if (!TryDecode(piece, buffer, plusToSpace, out int written, out var badRun))
                throw new FormatException($"The escapes '{piece[badRun].ToString()}' are not valid UTF-8.");
            return new string(buffer[..written]);
        }
        finally
        {
            if (rented is not null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Reads two entries of a map payload in place, without a list, a map or a copy of any other part: where the
    /// value pieces of the last pairs with the keys <paramref name="name1"/> and <paramref name="name2"/> lie, read as
    /// <see cref="EventsProxyMessage.GetDataParameters"/> reads a map (keys decoded and '+' made a space, pairs in
    /// order, a later key winning, an odd element left over ignored). False when either entry is missing or any
    /// piece does not decode; the map reading then says what is wrong. <c>DecodeMapEntry</c>
    /// reads a value piece found.
    /// </summary>
    internal static bool TryFindEntries(ReadOnlySpan<char> text, ReadOnlySpan<char> name1, ReadOnlySpan<char> name2, out MapEntry value1, out MapEntry value2)
    {
        value1 = value2 = default;
        bool found1 = false, found2 = false;
        int keyIs = 0;
        bool isValue = false;
        int start = 0;
        while (true)
        {
            // One plain scan finds the piece's end and whether it reads as itself; pieces are short, and a vector
            // search costs more to start than this loop takes.
            var rest = text[start..];
            int length = 0;
            bool plain = true;
            for (; length < rest.Length; length++)
            {
                char c = rest[length];
                if (c == SPLITTER[0]) break;
                if (c is '%' or '+') plain = false;
            }
            var piece = rest[..length];
            int end = start + length;
            // Every piece must decode, as the map reading decodes them all; only keys are compared.
            int match = plain ? (isValue ? 0 : Match(piece, name1, name2)) : Decoded(piece, name1, name2);
            if (match < 0) return false;
            var entry = new MapEntry(new Range(start, end), plain);
            if (!isValue) keyIs = match;
            else if (keyIs == 1) (value1, found1) = (entry, true);
            else if (keyIs == 2) (value2, found2) = (entry, true);
            isValue = !isValue;
            if (end == text.Length) return found1 && found2;
            start = end + 1;
        }
    }

    /// <summary>Where a piece of a map payload lies, and whether it reads as itself (no escape, no '+').</summary>
    internal readonly record struct MapEntry(Range Piece, bool Plain);

    /// <summary>A map entry's piece decoded, '+' made a space; the piece must decode (see <see cref="TryFindEntries"/>).</summary>
    internal static string DecodeMapEntry(ReadOnlySpan<char> text, MapEntry entry) =>
        entry.Plain ? text[entry.Piece].ToString() : Decode(text[entry.Piece], plusToSpace: true);

    // Which of two names a plain piece is: 1 or 2, or 0 for neither.
    private static int Match(ReadOnlySpan<char> piece, ReadOnlySpan<char> name1, ReadOnlySpan<char> name2) =>
        piece.SequenceEqual(name1) ? 1 : piece.SequenceEqual(name2) ? 2 : 0;

    // Decodes a piece with escapes or '+' for the map reading and compares it with two names: 1 or 2 for the name it
    // equals, 0 for neither, −1 when it does not decode.
    private static int Decoded(ReadOnlySpan<char> piece, ReadOnlySpan<char> name1, ReadOnlySpan<char> name2)
    {
        char[]? rented = null;
        Span<char> buffer = piece.Length <= StackChars ? stackalloc char[StackChars] : (rented = ArrayPool<char>.Shared.Rent(piece.Length));
        try
        {
            return TryDecode(piece, buffer, plusToSpace: true, out int written, out _) ? Match(buffer[..written], name1, name2) : -1;
        }
        finally
        {
            if (rented is not null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    // Percent-decodes a piece into a destination at least as long: every run of escapes is one UTF-8 byte sequence,
    // decoded together so that multi-byte characters survive; every other character stays. False, with the run that
    // is not UTF-8, when one is not.
    private static bool TryDecode(ReadOnlySpan<char> piece, Span<char> destination, bool plusToSpace, out int written, out Range badRun)
    {
        written = 0;
        badRun = default;
        Span<byte> bytes = stackalloc byte[StackChars / 3 + 1];
        int i = 0;
        while (i < piece.Length)
        {
            if (!IsEscape(piece, i))
            {
                // Up to the next '%' (or past this one, which starts no escape) the text stays as it is.
                int next = piece[(i + 1)..].IndexOf('%');
                int end = next < 0 ? piece.Length : i + 1 + next;
                piece[i..end].CopyTo(destination[written..]);
                written += end - i;
                i = end;
                continue;
            }
            int runStart = i;
            while (IsEscape(piece, i)) i += 3;
            // A run longer than the stack room is decoded in one go from a rented buffer.
            int count = (i - runStart) / 3;
            byte[]? rented = count <= bytes.Length ? null : ArrayPool<byte>.Shared.Rent(count);
            var run = rented is null ? bytes[..count] : rented.AsSpan(0, count);
            for (int k = 0; k < count; k++)
                run[k] = (byte)(HexValue(piece[runStart + 3 * k + 1]) << 4 | HexValue(piece[runStart + 3 * k + 2]));
            var status = Utf8.ToUtf16(run, destination[written..], out _, out int chars, replaceInvalidSequences: false);
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
            if (status != OperationStatus.Done)
            {
                badRun = new Range(runStart, i);
                return false;
            }
            written += chars;
        }
        if (plusToSpace) destination[..written].Replace('+', ' ');
        return true;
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
