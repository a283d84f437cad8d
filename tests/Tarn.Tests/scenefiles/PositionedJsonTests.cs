/*
 * Checks that the JSON reader places every value, key and error by line and character, and that
 * its problems are worded for the user. The tests go through one helper, which encodes a text as
 * UTF-8, parses it and returns the root with the list of problems. Text that is not one valid JSON
 * value gives a null root and one problem, while a repeated key is reported but still leaves a
 * usable root. Expected columns are counted in UTF-16 characters from 1.
 */
using System.Text;

namespace Tarn.Tests;

/// <summary>The positioned JSON reader: every value and key at its 1-based line and character column.</summary>
public sealed class PositionedJsonTests
{
    /// <summary>
    /// The reader takes bytes and adds to the caller's list of problems, so the helper returns that
    /// list beside the root. The document name is the wording used for the file in messages.
    /// </summary>
    private static (PositionedJson? Root, List<SceneFileProblem> Problems) Parse(string json, string document = "the file", bool bom = false)
    {
        var problems = new List<SceneFileProblem>();
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        // A UTF-8 byte order mark goes in front; it must not shift the first value from column 1.
        if (bom) bytes = [0xEF, 0xBB, 0xBF, .. bytes];
        return (PositionedJson.Parse(bytes, "f.json", problems, document), problems);
    }

    [Theory]
    [InlineData(false, "\n")]
    [InlineData(true, "\r\n")]
    public void Values_and_keys_are_placed_at_their_first_character_in_characters_not_bytes(bool bom, string newline)
    {
        // "é" is two bytes and one character; the emoji is four bytes and two UTF-16 characters.
        string json = string.Join(newline, "{", "  \"é\": \"x\", \"n\": -1.5,", "  \"😀\": [ true, { \"k\": null } ]", "}");
        var (root, problems) = Parse(json, bom: bom);

        Assert.Empty(problems);
        Assert.Equal((PositionedJson.NodeKind.Object, 1, 1), (root!.Kind, root.Line, root.Column));
        Assert.Equal(
            [("é", 2, 3, 2, 8), ("n", 2, 13, 2, 18), ("😀", 3, 3, 3, 9)],
            root.Properties.Select(p => (p.Name, p.Line, p.Column, p.Value.Line, p.Value.Column)));
        var number = root.Get("n")!;
        // Text keeps the number as written, and Integer is null because -1.5 is not whole.
        Assert.Equal(("-1.5", -1.5, (long?)null), (number.Text, number.Number, number.Integer));
        var inner = root.Get("😀")!.Items[1];
        Assert.Equal((3, 17), (inner.Line, inner.Column));
        Assert.Equal((19, 24, PositionedJson.NodeKind.Null), (inner.Properties[0].Column, inner.Properties[0].Value.Column, inner.Properties[0].Value.Kind));
        Assert.Null(root.Get("missing"));
        // Get on a value that is not an object gives null, so lookups can be chained without
        // checking the kind first.
        Assert.Null(number.Get("n"));
    }

    [Fact]
    public void A_syntax_error_is_placed_in_characters_and_worded_with_the_document_s_name()
    {
        // The comma between the two members is missing, so the error belongs at the opening quote
        // of "next".
        var (root, problems) = Parse("{\n  \"name\": \"Ünïcödé\" \"next\": 1 }", document: "the settings manifest");

        Assert.Null(root);
        var problem = Assert.Single(problems);
        Assert.Equal(("f.json", 2), (problem.File, problem.Line));
        // The text before the error has 20 characters, so the column is 21. Its four accented
        // letters take two bytes each, and a byte count would give 25.
        Assert.Equal("  \"name\": \"Ünïcödé\" ".Length + 1, problem.Column);
        Assert.StartsWith("the settings manifest is not valid JSON: ", problem.Message);
        // System.Text.Json puts its own zero-based LineNumber into exception messages, which would
        // contradict the position reported here.
        Assert.DoesNotContain("LineNumber", problem.Message);
    }

    /// <summary>
    /// A trailing comma is reported at the closing bracket after it: in '  "a": [1, 2,]' the comma
    /// is at column 13 and the problem at 14. Where the expected message ends in a colon, the rest
    /// of the wording is left open.
    /// </summary>
    [Theory]
    [InlineData("", 1, 1, "the manifest is empty; expected a JSON object")]
    // Plain JSON only, as editors and the schema read it: no comments, no comma before a closing bracket.
    [InlineData("  // nothing but a comment\n", 1, 3, "the manifest is not valid JSON: a comment (// or /* */) is not part of JSON; remove it")]
    [InlineData("{\n  \"a\": 1, /* why */\n  \"b\": 2 }", 2, 11, "the manifest is not valid JSON: a comment (// or /* */) is not part of JSON; remove it")]
    [InlineData("{ \"a\": 1 } // done", 1, 12, "the manifest is not valid JSON: a comment (// or /* */) is not part of JSON; remove it")]
    [InlineData("{\n  \"a\": [1, 2,]\n}", 2, 14, "the manifest is not valid JSON: a comma before a closing '}' or ']' is not part of JSON; remove it")]
    [InlineData("{\n  \"a\": 1,\n}", 3, 1, "the manifest is not valid JSON: a comma before a closing '}' or ']' is not part of JSON; remove it")]
    [InlineData("x", 1, 1, "the manifest is not valid JSON: ")]
    [InlineData("{ }\n[ ]", 2, 1, "the manifest is not valid JSON: '[' is invalid after a single JSON value")]
    [InlineData("{ \"a\": [ 1, 2 }", 1, 15, "the manifest is not valid JSON: ")]
    public void A_file_that_is_not_one_JSON_value_gives_null_and_one_problem(string json, int line, int column, string message)
    {
        var (root, problems) = Parse(json, document: "the manifest");
        Assert.Null(root);
        var problem = Assert.Single(problems);
        Assert.Equal((line, column), (problem.Line, problem.Column));
        // Only the start is compared, and the whole message is shown if the comparison fails.
        Assert.True(problem.Message.StartsWith(message, StringComparison.Ordinal), problem.Message);
    }

    [Fact]
    public void A_key_given_twice_is_a_problem_at_the_second_and_the_first_value_is_kept()
    {
        // The number 1e400 is beyond a double, and 12345678901234567890 is beyond the largest
        // long, 9223372036854775807.
        var (root, problems) = Parse("{ \"a\": 1,\n  \"a\": 2, \"b\": [1e400, 12345678901234567890] }");

        Assert.NotNull(root);
        var problem = Assert.Single(problems);
        Assert.Equal((2, 3, "the key 'a' is given twice in one object"), (problem.Line, problem.Column, problem.Message));
        // The repeated key appears once among the properties, with its first value. The integer of
        // 'b' is null because its value is an array.
        Assert.Equal([("a", 1L), ("b", null)], root.Properties.Select(p => (p.Name, p.Value.Integer)));
        // Out of the range of a double or a long, a number still reads: infinite, and with no integer value.
        Assert.Equal([double.PositiveInfinity, 12345678901234567890d], root.Get("b")!.Items.Select(i => i.Number));
        Assert.All(root.Get("b")!.Items, i => Assert.Null(i.Integer));
    }
}
