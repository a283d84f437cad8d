/*
 * Pins down the text that EventsProxyMessage writes and reads: handler id, message id, data type
 * and payload, separated by semicolons. One group of tests checks Serialize and Deserialize on the
 * whole text. The others set a payload with a typed setter or place it in a wire text, then check
 * what the matching typed getter returns or refuses. Setters fix the data type along with the
 * payload, while getters parse the stored text when they are called, so a bad number passes
 * Deserialize and fails later, in the getter.
 */
using System.Globalization;
using CsCheck;
using static Tarn.EventsProxyMessage;

namespace Tarn.Tests;

public class EventsProxyMessageTests
{
    [Fact]
    public void Serialize_joins_the_four_fields_and_writes_absent_ones_as_nothing()
    {
        var m = new EventsProxyMessage("tarn.settings", "listSettings");
        m.SetData("");
        Assert.Equal("tarn.settings;listSettings;STRING;", m.Serialize());
        // With nothing set, the handler, message and payload come out empty, but the type still
        // has a value, STRING, which is also what the number 0 reads as.
        Assert.Equal(";;STRING;", new EventsProxyMessage(null).Serialize());
        var list = new EventsProxyMessage("h", "m");
        list.SetData(["a", "b"]);
        // The list writer puts an & after each element, the last one too, so two elements give two
        // separators.
        Assert.Equal("h;m;STRINGS_ARRAY;a&b&", list.Serialize());
    }

    /// <summary>
    /// Only the first three semicolons separate fields, so a payload such as a;b;;c keeps its own.
    /// Whitespace around the type is dropped, and the type may be a name or its number: 6 reads as
    /// PARAMETERS.
    /// </summary>
    [Theory]
    [InlineData("h;m;STRING;", "h", "m", EDataType.STRING, "")]
    [InlineData("h;m;STRING;a;b;;c", "h", "m", EDataType.STRING, "a;b;;c")]
    [InlineData(";;STRING;", "", "", EDataType.STRING, "")]
    [InlineData("h;m;  STRING\t;x", "h", "m", EDataType.STRING, "x")]
    [InlineData("h;m;PARAMETERS;k&v&", "h", "m", EDataType.PARAMETERS, "k&v&")]
    [InlineData("h;m;6;k&v&", "h", "m", EDataType.PARAMETERS, "k&v&")]
    [InlineData("h;m; 0 ;", "h", "m", EDataType.STRING, "")]
    public void Deserialize_reads_the_wire_text(string text, string handler, string message, EDataType type, string data)
    {
        var m = Deserialize(text);
        Assert.Equal((handler, message, type, data), (m.GetHandlerId(), m.GetMessageId(), m.GetDataType(), m.GetData()));
    }

    /// <summary>
    /// The third semicolon is required even when the payload is empty. Type names are
    /// case-sensitive and numbers must lie in 0 to 6. A bare Enum.Parse would let 7, -1 and the
    /// comma list through, so these rows guard the extra checks.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("h;m")]
    [InlineData("h;m;STRING")]
    [InlineData("h;m;string;")]
    [InlineData("h;m;String;x")]
    [InlineData("h;m;;x")]
    [InlineData("h;m;7;x")]
    [InlineData("h;m;-1;x")]
    [InlineData("h;m;STRING, INT;x")]
    [InlineData("h;m;1.0;x")]
    public void Deserialize_refuses_a_text_it_cannot_read(string text) =>
        Assert.Throws<FormatException>(() => Deserialize(text));

    /// <summary>
    /// Ids containing a semicolon are left out because they would shift the fields after them. The
    /// payload comes last, so any string will do there.
    /// </summary>
    [Fact]
    public void A_message_round_trips_through_its_wire_text() =>
        Gen.Select(
                StringArrayConverterTests.ValidText.Where(s => !s.Contains(';')),
                StringArrayConverterTests.ValidText.Where(s => !s.Contains(';')),
                Gen.Enum<EDataType>(),
                Gen.String)
            .Sample((handler, id, type, data) =>
            {
                var m = new EventsProxyMessage(handler, id);
                m.SetDataType(type);
                // No payload is set yet, and an absent one reads back as an empty string. Both are
                // written alike, so this compares the texts instead of the fields.
                Assert.Equal(Deserialize(m.Serialize()).Serialize(), m.Serialize());
                // Setting a string puts the type back to STRING, whatever SetDataType chose
                // before; the expected tuple below relies on that.
                m.SetData(data);
                var back = Deserialize(m.Serialize());
                Assert.Equal((handler, id, EDataType.STRING, data), (back.GetHandlerId(), back.GetMessageId(), back.GetDataType(), back.GetData()));
            });

    [Fact]
    public void A_map_payload_turns_every_plus_into_a_space_after_decoding()
    {
        var m = new EventsProxyMessage("h", "m");
        // The value travels as a%2Bb%20c. Decoding restores a+b c, and the plus is replaced after
        // that, so the reader gets a b c and a real plus in a map is lost.
        m.SetDataParameters(new Dictionary<string, string> { ["k"] = "a+b c" });
        Assert.Equal(EDataType.PARAMETERS, m.GetDataType());
        Assert.Equal(new Dictionary<string, string> { ["k"] = "a b c" }, m.GetDataParameters());

        // Covers both kinds of plus: the raw one in a+key and the one that appears when x%2By is
        // decoded. Both end as spaces in the map.
        var plain = Deserialize("h;m;PARAMETERS;a+key&x%2By&");
        Assert.Equal(new Dictionary<string, string> { ["a key"] = "x y" }, plain.GetDataParameters());
        // The list reading leaves the plus alone.
        Assert.Equal(["a+key", "x+y", ""], plain.GetDataStrings());
    }

    /// <summary>
    /// Elements are taken two at a time, so the empty piece after the final &amp; is normally the
    /// one left over: k&amp;v&amp; splits into k, v and an empty string. In k&amp; that empty piece
    /// becomes the value of k instead. A repeated key keeps its last value.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("k", new string[0])]
    [InlineData("k&", new[] { "k", "" })]
    [InlineData("k&v&", new[] { "k", "v" })]
    [InlineData("k&v&x", new[] { "k", "v" })]
    [InlineData("k&1&k&2&", new[] { "k", "2" })]
    [InlineData("value&V&key&K&extra&E&", new[] { "value", "V", "key", "K", "extra", "E" })]
    public void A_map_payload_reads_pairs_in_order_and_ignores_an_element_left_over(string payload, string[] flat)
    {
        var expected = new Dictionary<string, string>();
        for (int i = 0; i < flat.Length; i += 2) expected[flat[i]] = flat[i + 1];
        Assert.Equal(expected, Deserialize("h;m;PARAMETERS;" + payload).GetDataParameters());
    }

    [Fact]
    public void A_list_payload_reads_back_with_an_empty_last_element()
    {
        var m = new EventsProxyMessage("h", "m");
        m.SetData(["x", "y"]);
        // The text x&y& splits into three pieces, and the list reader, unlike the map reader,
        // keeps the empty third one.
        Assert.Equal(["x", "y", ""], Deserialize(m.Serialize()).GetDataStrings());
    }

    [Fact]
    public void Number_and_boolean_payloads_are_written_in_the_invariant_format_whatever_the_culture()
    {
        // The current culture outlives the test body on this thread, so it is saved here and put
        // back in the finally block even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A culture with a comma decimal separator and a non-ASCII minus must not leak into the protocol.
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
            // Floats keep seven significant digits, so -1.2345678 is written as -1.234568, and
            // very large or small ones use an exponent. Booleans are written with a capital
            // letter.
            var m = new EventsProxyMessage("h", "m");
            (Action set, EDataType type, string text)[] cases =
            [
                (() => m.SetData(-7), EDataType.INT, "-7"),
                (() => m.SetData(-9_000_000_000L), EDataType.LONG, "-9000000000"),
                (() => m.SetData(0.75f), EDataType.FLOAT, "0.75"),
                (() => m.SetData(-1.2345678f), EDataType.FLOAT, "-1.234568"),
                (() => m.SetData(1e-5f), EDataType.FLOAT, "1E-05"),
                (() => m.SetData(3e12f), EDataType.FLOAT, "3E+12"),
                (() => m.SetData(true), EDataType.BOOL, "True"),
                (() => m.SetData(false), EDataType.BOOL, "False"),
            ];
            // The same message is reused for all cases, so each setter must replace both the type
            // and the payload left by the one before.
            foreach (var (set, type, text) in cases)
            {
                set();
                Assert.Equal((type, text), (m.GetDataType(), m.GetData()));
            }
            // Reading must ignore the culture as well: sv-SE expects a decimal comma, yet the
            // point is understood.
            Assert.Equal(-0.5f, Deserialize("h;m;FLOAT;-0.5").GetDataFloat());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(" -7 ", -7)]
    [InlineData("+42", 42)]
    [InlineData("2147483647", int.MaxValue)]
    public void GetDataInt_reads_decimal_integers(string text, int expected) =>
        Assert.Equal(expected, Deserialize("h;m;INT;" + text).GetDataInt());

    /// <summary>
    /// 2147483648 is one above int.MaxValue. It has to surface as a FormatException like the
    /// malformed texts, not as the OverflowException that int.Parse throws.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2147483648")]
    [InlineData("7.0")]
    [InlineData("1,000")]
    [InlineData("0x10")]
    public void GetDataInt_refuses_other_texts(string text) =>
        Assert.Throws<FormatException>(() => Deserialize("h;m;INT;" + text).GetDataInt());

    [Theory]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData(" -1 ", -1L)]
    public void GetDataLong_reads_64_bit_integers(string text, long expected) =>
        Assert.Equal(expected, Deserialize("h;m;LONG;" + text).GetDataLong());

    /// <summary>
    /// Thousands separators are accepted here, although GetDataInt refuses 1,000.
    /// </summary>
    [Theory]
    [InlineData("0.75", 0.75f)]
    [InlineData(" -1.5E-3 ", -0.0015f)]
    [InlineData("1,000.5", 1000.5f)]
    [InlineData("7", 7f)]
    public void GetDataFloat_reads_decimal_numbers(string text, float expected) =>
        Assert.Equal(expected, Deserialize("h;m;FLOAT;" + text).GetDataFloat());

    /// <summary>
    /// NaN and Infinity are texts float.Parse understands, and 1E+39 lies beyond float.MaxValue,
    /// about 3.4E+38, so the getter needs a check for finiteness on top of parsing.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("0.5.")]
    [InlineData("1e")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1E+39")]
    public void GetDataFloat_refuses_texts_that_give_no_finite_float(string text) =>
        Assert.Throws<FormatException>(() => Deserialize("h;m;FLOAT;" + text).GetDataFloat());

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_payload_that_no_reader_takes_is_refused_when_written_and_the_message_stays_as_it_was(float value)
    {
        var m = new EventsProxyMessage("h", "m");
        // A valid payload goes in first, so that the Serialize check below can show the refused
        // value changed neither type nor text.
        m.SetData(0.5f);
        var refusal = Assert.Throws<ArgumentOutOfRangeException>(() => m.SetData(value));
        Assert.Contains("finite", refusal.Message, StringComparison.Ordinal);
        Assert.Equal("h;m;FLOAT;0.5", m.Serialize());
        // Every finite float reads back, the extremes included.
        foreach (float finite in new[] { float.MaxValue, float.MinValue, float.Epsilon, -0f })
        {
            m.SetData(finite);
            // Compares with the written text parsed again, not with the number itself, because
            // rounding to seven digits can change the value.
            Assert.Equal(float.Parse(m.GetData()!, CultureInfo.InvariantCulture), Deserialize(m.Serialize()).GetDataFloat());
        }
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData(" false ", false)]
    [InlineData("True", true)]
    public void GetDataBool_reads_true_and_false_in_any_case(string text, bool expected) =>
        Assert.Equal(expected, Deserialize("h;m;BOOL;" + text).GetDataBool());

    /// <summary>
    /// An empty payload is refused, whereas an absent one reads as false.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("yes")]
    [InlineData("")]
    public void GetDataBool_refuses_other_texts(string text) =>
        Assert.Throws<FormatException>(() => Deserialize("h;m;BOOL;" + text).GetDataBool());

    [Fact]
    public void Getters_of_an_absent_payload_give_zero_or_fail_for_lists()
    {
        // No setter has run, so the payload is absent, not empty. Scalars then fall back to zero
        // or false, while the list and map getters throw InvalidOperationException instead of
        // returning an empty collection.
        var m = new EventsProxyMessage("h", "m");
        Assert.Equal((0, 0L, 0f, false), (m.GetDataInt(), m.GetDataLong(), m.GetDataFloat(), m.GetDataBool()));
        Assert.Throws<InvalidOperationException>(() => m.GetDataStrings());
        Assert.Throws<InvalidOperationException>(() => m.GetDataParameters());
    }
}
