/*
 * Pins down the text form in which StringArrayConverter writes a list of strings: each element
 * percent-encoded as UTF-8 and ended by '&'. Fixed examples cover writing, reading and refused
 * input; random tests then check the round trip, the characters written and the in-place search
 * for two entries. Since '&' ends an element while Parse splits at it, reading written text back
 * gives one empty element more than went in, and the expectations here count on that.
 */
using CsCheck;

namespace Tarn.Tests;

public class StringArrayConverterTests
{
    /// <summary>
    /// The terminator is what tells an empty list, written as "", from a list of one empty string,
    /// written as "&amp;". The accented letter, the euro sign and the emoji take two, three and
    /// four UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "" }, "&")]
    [InlineData(new[] { "a b", "x&y" }, "a%20b&x%26y&")]
    [InlineData(new[] { "-_.!~*'()AZaz09" }, "-_.!~*'()AZaz09&")]
    [InlineData(new[] { ";%+ /" }, "%3B%25%2B%20%2F&")]
    [InlineData(new[] { "é€😀" }, "%C3%A9%E2%82%AC%F0%9F%98%80&")]
    [InlineData(new[] { "", "" }, "&&")]
    public void ToString_writes_every_element_encoded_and_terminated(string[] list, string expected) =>
        Assert.Equal(expected, StringArrayConverter.ToString(list));

    /// <summary>
    /// A text with n splitters gives n + 1 pieces, so "" gives one empty piece and "&amp;&amp;"
    /// three. A '+' stays a plus rather than becoming a space, and a '%' without two hex digits
    /// after it is kept as text.
    /// </summary>
    [Theory]
    [InlineData("a%20b&x%26y&", new[] { "a b", "x&y", "" })]
    [InlineData("", new[] { "" })]
    [InlineData("30", new[] { "30" })]
    [InlineData("a&b&", new[] { "a", "b", "" })]
    [InlineData("&&", new[] { "", "", "" })]
    [InlineData("a+b%2B", new[] { "a+b+" })]
    [InlineData("%zz%4%", new[] { "%zz%4%" })]
    [InlineData("%c3%a9%E2%82%ACx", new[] { "é€x" })]
    [InlineData("raw é;", new[] { "raw é;" })]
    public void Parse_splits_at_every_splitter_and_decodes_each_piece(string text, string[] expected) =>
        Assert.Equal(expected, StringArrayConverter.Parse(text));

    /// <summary>
    /// Refused are a null element, one of 32767 characters (one over the longest allowed) and half
    /// a surrogate pair, which has no UTF-8 form. Two lists have the bad element second, so
    /// checking just the first would not pass.
    /// </summary>
    [Fact]
    public void ToString_refuses_an_element_it_cannot_write()
    {
        // Built here rather than as theory data: the test runner would replace a lone surrogate on its way.
        string?[][] lists = [["a", null], [new string('x', 32767)], ["lone \uD800 surrogate"], ["\uDC00"], ["ok", "\uDBFFx"]];
        foreach (var list in lists)
            Assert.Throws<ArgumentException>(() => StringArrayConverter.ToString(list!));
    }

    [Fact]
    public void ToString_takes_the_longest_element_allowed()
    {
        var longest = new string('x', 32766);
        Assert.Equal(longest + "&", StringArrayConverter.ToString([longest]));
    }

    /// <summary>
    /// These escapes have valid hex digits but decode to bytes that are not UTF-8: a lead byte
    /// alone, two bytes UTF-8 does not use, and an encoded surrogate. Unlike "%zz", they throw
    /// instead of staying as text.
    /// </summary>
    [Theory]
    [InlineData("%C3")]
    [InlineData("%FF%FE")]
    [InlineData("ok&%ED%A0%80")]
    public void Parse_refuses_escapes_that_are_not_utf8(string text) =>
        Assert.Throws<FormatException>(() => StringArrayConverter.Parse(text));

    // Any Unicode scalar value, surrogate pairs included; never a lone surrogate.
    internal static readonly Gen<string> ValidText =
        Gen.OneOf(
            Gen.Int[0, 0x10FFFF].Where(c => c is < 0xD800 or > 0xDFFF).Select(char.ConvertFromUtf32),
            Gen.Char["&%+;= aZ09~"].Select(c => c.ToString()))
        .Array[0, 12].Select(string.Concat);

    [Fact]
    public void Every_valid_list_round_trips_with_the_terminator_element() =>
        ValidText.List[0, 8].Sample(list =>
        {
            var back = StringArrayConverter.Parse(StringArrayConverter.ToString(list));
            // The empty list is drawn too: it is written as "" and read back as one empty string,
            // which still fits this rule.
            Assert.Equal([.. list, ""], back);
        });

    [Fact]
    public void Written_text_holds_only_unreserved_characters_splitters_and_escapes() =>
        ValidText.List[0, 8].Sample(list =>
        {
            foreach (char c in StringArrayConverter.ToString(list))
                Assert.True(char.IsAsciiLetterOrDigit(c) || "-_.!~*'()&%".Contains(c), $"'{c}' should have been escaped");
        });

    [Fact]
    public void Reading_two_entries_in_place_agrees_with_the_map_reading_of_any_payload()
    {
        // "k%65y" and "val%75e" decode to "key" and "value", so names must be matched after
        // decoding. "%C3" and "%ED%A0%80" make the map reading throw.
        var piece = Gen.OneOf(
            Gen.OneOf("key", "value", "k", "", "k%65y", "val%75e", "ke+y", "%C3", "%ED%A0%80", "%2B", "+", "a+b", "%26", "%zz", "%C3%A9"),
            Gen.String[0, 3]);
        piece.Array[0, 9].Select(pieces => string.Join("&", pieces)).Sample(payload =>
        {
            var message = new EventsProxyMessage("h", "m");
            message.SetData(payload);
            Dictionary<string, string>? map;
            try
            {
                map = message.GetDataParameters();
            }
            catch (FormatException)
            {
                // A bad escape can fail the whole map reading, and the search must then report
                // nothing found, even if both wanted entries are well formed.
                map = null;
            }
            bool found = StringArrayConverter.TryFindEntries(payload, "key", "value", out var key, out var value);
            if (map is not null && map.TryGetValue("key", out var k) && map.TryGetValue("value", out var v))
            {
                Assert.True(found, $"'{payload}': the map has both entries");
                // Comparing the texts also makes both readings choose the same occurrence when a
                // name is repeated in the payload.
                Assert.Equal(k, StringArrayConverter.DecodeMapEntry(payload, key));
                Assert.Equal(v, StringArrayConverter.DecodeMapEntry(payload, value));
            }
            else Assert.False(found, $"'{payload}': the map reading {(map is null ? "fails" : "lacks an entry")}");
        }, iter: 3000);
    }
}
