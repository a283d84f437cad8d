using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// Checks a fragment shader's text before any driver sees it. A driver's preprocessor expands every macro before its
/// compiler can be stopped, so a kilobyte of nested #defines that double at each step takes gigabytes there; and a
/// shader without <c>main</c>, or an empty one, only fails when it is linked. So the text is preprocessed here first,
/// with a budget: its tokens are counted, its #defines and the tokens their expansion makes (arguments included, once
/// per use), and the nesting of macro calls and of #if groups; a macro that appears within its own expansion is
/// refused, where a preprocessor would quietly leave it be. What passes is what a preprocessor can expand in
/// microseconds; whether the driver then builds it in time is <see cref="ShaderBuildCheck"/>'s to find out.
/// </summary>
internal static partial class ShaderLimits
{
    /// <summary>The most tokens a shader's file may hold (directives included, comments not).</summary>
    public const int MaxTokens = 16_384;

    /// <summary>The most #define directives a shader may have.</summary>
    public const int MaxDefines = 256;

    /// <summary>The most tokens its macros may make when they are expanded, all told (an argument once per use).</summary>
    public const int MaxExpandedTokens = 65_536;

    /// <summary>How deep macro calls (inside other calls' arguments) and #if groups may nest.</summary>
    public const int MaxNesting = 32;

    /// <summary>What is wrong, at the shader file's line and column (both from 1).</summary>
    public readonly record struct Problem(int Line, int Column, string Text);

    /// <summary>Whether a shader's text stays within the limits and has a <c>main</c>; the first problem when not.</summary>
    public static bool Check(string source, out Problem problem)
    {
        ArgumentNullException.ThrowIfNull(source);
        try
        {
            var tokens = Lex(source);
            if (tokens.Count == 0) throw new Refusal(1, 1, "the shader is empty: it needs at least a 'void main()' that writes its colour");
            var output = new Preprocessor(tokens).Run();
            if (!HasMain(output)) throw new Refusal(1, 1, "the shader has no 'void main()': it is where a fragment shader writes its colour");
            problem = default;
            return true;
        }
        catch (Refusal r)
        {
            problem = new Problem(r.Line, r.Column, r.Message);
            return false;
        }
    }

    private static bool HasMain(List<Token> output)
    {
        for (int i = 0; i + 2 < output.Count; i++)
            if (output[i].Text == "void" && output[i + 1].Text == "main" && output[i + 2].Text == "(") return true;
        return false;
    }

    private sealed class Refusal(int line, int column, string message) : Exception(message)
    {
        public int Line { get; } = line;

        public int Column { get; } = column;
    }

    // A token where it stands; First marks the first of a logical line (a directive begins with a first '#'). Hidden
    // names the macros it came out of, so a macro met again within its own expansion is seen.
    private readonly record struct Token(string Text, int Line, int Column, bool First, Hidden? Hidden = null)
    {
        public bool IsName => Text.Length > 0 && (char.IsAsciiLetter(Text[0]) || Text[0] == '_');
    }

    private sealed record Hidden(string Name, Hidden? Next)
    {
        public bool Contains(string name)
        {
            for (var h = this; h is not null; h = h.Next)
                if (h.Name == name) return true;
            return false;
        }

        // The macros from the outermost in, for the message: "A → B → A".
        public string Chain(string last)
        {
            var names = new List<string> { last };
            for (var h = this; h is not null; h = h.Next) names.Add(h.Name);
            names.Reverse();
            return string.Join(" → ", names);
        }
    }

    private sealed record Macro(string Name, List<string>? Parameters, List<Token> Body);

    // Tokens as a preprocessor sees them: line continuations joined, comments dropped (a block comment does not end a
    // directive's line), names, numbers, "##", and every other character on its own.
    private static List<Token> Lex(string s)
    {
        var tokens = new List<Token>();
        int i = 0, line = 1, lineStart = 0;
        bool first = true;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '\\' && (At(s, i + 1, '\n') || (At(s, i + 1, '\r') && At(s, i + 2, '\n'))))
            {
                i += At(s, i + 1, '\n') ? 2 : 3;
                line++;
                lineStart = i;
                continue;
            }
            if (c == '\n')
            {
                i++;
                line++;
                lineStart = i;
                first = true;
                continue;
            }
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            if (c == '/' && At(s, i + 1, '/'))
            {
                while (i < s.Length && s[i] != '\n') i++;
                continue;
            }
            if (c == '/' && At(s, i + 1, '*'))
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                int stop = end < 0 ? s.Length : end + 2;
                for (int k = i; k < stop; k++)
                    if (s[k] == '\n')
                    {
                        line++;
                        lineStart = k + 1;
                    }
                i = stop;
                continue;
            }
            int start = i;
            if (char.IsAsciiLetter(c) || c == '_')
                while (i < s.Length && (char.IsAsciiLetterOrDigit(s[i]) || s[i] == '_')) i++;
            else if (char.IsAsciiDigit(c) || (c == '.' && i + 1 < s.Length && char.IsAsciiDigit(s[i + 1])))
            {
                i++;
                while (i < s.Length && (char.IsAsciiLetterOrDigit(s[i]) || s[i] is '_' or '.' ||
                                        (s[i] is '+' or '-' && s[i - 1] is 'e' or 'E'))) i++;
            }
            else if (c == '#' && At(s, i + 1, '#')) i += 2;
            else i++;
            if (tokens.Count == MaxTokens)
                throw new Refusal(line, start - lineStart + 1, $"the shader has more than {MaxTokens:N0} tokens, more than a shader may hold; make it shorter");
            tokens.Add(new Token(s[start..i], line, start - lineStart + 1, first));
            first = false;
        }
        return tokens;
    }

    private static bool At(string s, int i, char c) => i < s.Length && s[i] == c;

    // Directives, conditional groups and macro expansion, with every count kept within its limit.
    private sealed class Preprocessor(List<Token> tokens)
    {
        private readonly Dictionary<string, Macro> macros = new(StringComparer.Ordinal);
        private readonly List<Token> output = new();
        // One entry per open #if group: whether its text is taken, and whether a branch of it was taken already.
        private readonly Stack<(bool Active, bool Taken)> groups = new();
        private int defines;
        private int made;

        private bool Active => groups.Count == 0 || groups.Peek().Active;

        public List<Token> Run()
        {
            var text = new List<Token>();
            int i = 0;
            while (i < tokens.Count)
            {
                int end = i + 1;
                while (end < tokens.Count && !tokens[end].First) end++;
                var lineTokens = tokens.GetRange(i, end - i);
                if (lineTokens[0].Text == "#" && lineTokens[0].First)
                {
                    // Text before a directive is expanded with the macros of its place.
                    Flush(text);
                    Directive(lineTokens);
                }
                else if (Active) text.AddRange(lineTokens);
                i = end;
            }
            Flush(text);
            return output;
        }

        private void Flush(List<Token> text)
        {
            if (text.Count == 0) return;
            output.AddRange(Expand(text, 0));
            text.Clear();
        }

        private void Directive(List<Token> line)
        {
            var at = line[0];
            string name = line.Count > 1 ? line[1].Text : "";
            var rest = line.Count > 2 ? line.GetRange(2, line.Count - 2) : [];
            switch (name)
            {
                case "if" or "ifdef" or "ifndef":
                    if (groups.Count == MaxNesting) throw new Refusal(at.Line, at.Column, $"its #if groups nest deeper than {MaxNesting}");
                    bool parentActive = Active;
                    bool on = parentActive && (name == "if" ? Evaluate(rest) : macros.ContainsKey(rest.Count > 0 ? rest[0].Text : "") == (name == "ifdef"));
                    groups.Push((on, on || !parentActive));
                    return;
                case "elif" or "else":
                    if (groups.Count == 0) return;
                    var (_, taken) = groups.Pop();
                    bool now = !taken && (name == "else" || Evaluate(rest));
                    groups.Push((now, taken || now));
                    return;
                case "endif":
                    if (groups.Count > 0) groups.Pop();
                    return;
            }
            if (!Active) return;
            if (name == "define") Define(at, line);
            else if (name == "undef" && rest.Count > 0) macros.Remove(rest[0].Text);
            // #version, #extension, #pragma, #line and #error are the compiler's.
        }

        private void Define(Token at, List<Token> line)
        {
            if (line.Count < 3 || !line[2].IsName) return;
            if (++defines > MaxDefines) throw new Refusal(at.Line, at.Column, $"it has more than {MaxDefines} #defines, more than a shader may have");
            var nameToken = line[2];
            int bodyStart = 3;
            List<string>? parameters = null;
            // A '(' right after the name, with no space between, makes a function-like macro.
            if (line.Count > 3 && line[3].Text == "(" && line[3].Line == nameToken.Line && line[3].Column == nameToken.Column + nameToken.Text.Length)
            {
                parameters = new List<string>();
                int k = 4;
                while (k < line.Count && line[k].Text != ")")
                {
                    if (line[k].IsName) parameters.Add(line[k].Text);
                    k++;
                }
                bodyStart = k + 1;
            }
            var body = bodyStart < line.Count ? line.GetRange(bodyStart, line.Count - bodyStart) : [];
            macros[nameToken.Text] = new Macro(nameToken.Text, parameters, body);
        }

        // Expands a run of tokens fully: each macro's replacement goes back in front of what is left and is scanned
        // again, as a preprocessor does. Pending holds what is left in reverse, so the next token is at its end.
        private List<Token> Expand(List<Token> input, int depth)
        {
            if (depth > MaxNesting)
                throw new Refusal(input[0].Line, input[0].Column, $"its macro calls nest deeper than {MaxNesting} (a call in an argument of a call ...)");
            var result = new List<Token>(input.Count);
            var pending = new List<Token>(input);
            pending.Reverse();
            while (pending.Count > 0)
            {
                var t = Pop(pending);
                if (!t.IsName || !macros.TryGetValue(t.Text, out var macro))
                {
                    result.Add(t);
                    continue;
                }
                if (t.Hidden?.Contains(macro.Name) == true)
                    throw new Refusal(t.Line, t.Column, $"the macro '{macro.Name}' is used within its own expansion ({t.Hidden.Chain(macro.Name)}); a macro may not refer to itself");
                var hidden = new Hidden(macro.Name, t.Hidden);
                if (macro.Parameters is null)
                {
                    Push(pending, macro.Body, t, hidden, null);
                    continue;
                }
                if (pending.Count == 0 || pending[^1].Text != "(")
                {
                    // The name alone is no call.
                    result.Add(t);
                    continue;
                }
                var arguments = ReadArguments(pending) ??
                    throw new Refusal(t.Line, t.Column, $"the call of the macro '{macro.Name}' is not closed by a ')'");
                if (arguments.Count != Math.Max(1, macro.Parameters.Count))
                    throw new Refusal(t.Line, t.Column, $"the macro '{macro.Name}' takes {macro.Parameters.Count} argument(s), not {arguments.Count}");
                Push(pending, macro.Body, t, hidden, (macro.Parameters, arguments, depth));
            }
            return result;
        }

        private static Token Pop(List<Token> pending)
        {
            var t = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            return t;
        }

        // The arguments of a call whose '(' is next, split at the commas outside parentheses; null when it is not closed.
        private static List<List<Token>>? ReadArguments(List<Token> pending)
        {
            int k = pending.Count - 2, level = 0;
            var arguments = new List<List<Token>> { new() };
            for (; k >= 0; k--)
            {
                var t = pending[k];
                if (t.Text == "(") level++;
                else if (t.Text == ")" && level-- == 0) break;
                else if (t.Text == "," && level == 0)
                {
                    arguments.Add(new List<Token>());
                    continue;
                }
                arguments[^1].Add(t);
            }
            if (k < 0) return null;
            pending.RemoveRange(k, pending.Count - k);
            return arguments;
        }

        // Puts a macro's replacement in front of what is left: its body, each parameter replaced by its argument
        // (expanded first, unless it is pasted with ##), every token counted against the budget and placed where the
        // macro was used, so a problem points at the use.
        private void Push(List<Token> pending, List<Token> body, Token use, Hidden hidden, (List<string> Names, List<List<Token>> Values, int Depth)? call)
        {
            var replaced = new List<Token>(body.Count);
            Dictionary<string, List<Token>>? expanded = null;
            for (int i = 0; i < body.Count; i++)
            {
                var b = body[i];
                int p = call is { } c ? c.Names.IndexOf(b.Text) : -1;
                if (p < 0)
                {
                    replaced.Add(b with { Line = use.Line, Column = use.Column, First = false, Hidden = hidden });
                    continue;
                }
                bool pasted = (i > 0 && body[i - 1].Text == "##") || (i + 1 < body.Count && body[i + 1].Text == "##");
                List<Token> value;
                if (pasted) value = call!.Value.Values[p];
                else
                {
                    expanded ??= new Dictionary<string, List<Token>>(StringComparer.Ordinal);
                    if (!expanded.TryGetValue(b.Text, out value!)) expanded[b.Text] = value = call!.Value.Values[p].Count == 0 ? [] : Expand(call.Value.Values[p], call.Value.Depth + 1);
                }
                Count(value.Count, use);
                foreach (var v in value) replaced.Add(v with { Line = use.Line, Column = use.Column, First = false, Hidden = hidden });
            }
            Count(body.Count, use);
            Paste(replaced);
            for (int i = replaced.Count - 1; i >= 0; i--) pending.Add(replaced[i]);
        }

        // "a ## b" becomes one token "ab", which may name a macro in turn.
        private static void Paste(List<Token> replaced)
        {
            for (int i = 1; i < replaced.Count - 1; i++)
            {
                if (replaced[i].Text != "##") continue;
                replaced[i - 1] = replaced[i - 1] with { Text = replaced[i - 1].Text + replaced[i + 1].Text };
                replaced.RemoveRange(i, 2);
                i--;
            }
        }

        private void Count(int tokensMade, Token use)
        {
            made += tokensMade;
            if (made > MaxExpandedTokens)
                throw new Refusal(use.Line, use.Column,
                    $"its macros expand to more than {MaxExpandedTokens:N0} tokens (the expansion from this line on grows past what a shader may make of its #defines)");
        }

        // An #if's condition: 'defined' answered first, then the macros expanded, then the integer expression; one that
        // cannot be read counts as true (the compiler names its fault), so nothing is skipped that the budget should see.
        private bool Evaluate(List<Token> condition)
        {
            var resolved = new List<Token>(condition.Count);
            for (int i = 0; i < condition.Count; i++)
            {
                if (condition[i].Text != "defined")
                {
                    resolved.Add(condition[i]);
                    continue;
                }
                bool paren = i + 1 < condition.Count && condition[i + 1].Text == "(";
                int n = i + (paren ? 2 : 1);
                string name = n < condition.Count ? condition[n].Text : "";
                resolved.Add(condition[i] with { Text = macros.ContainsKey(name) ? "1" : "0" });
                i = n + (paren ? 1 : 0);
            }
            var expression = resolved.Count == 0 ? resolved : Expand(resolved, 0);
            return new Condition(expression).TryValue(out long value) ? value != 0 : true;
        }
    }

    // An #if expression of integers, C's operators by their precedence; names left after expansion are 0.
    private sealed class Condition(List<Token> tokens)
    {
        private static readonly string[][] Levels =
        [
            ["||"], ["&&"], ["|"], ["^"], ["&"], ["==", "!="], ["<", ">", "<=", ">="], ["<<", ">>"], ["+", "-"], ["*", "/", "%"],
        ];

        private int at;
        private int depth;

        public bool TryValue(out long value)
        {
            value = 0;
            try
            {
                value = Binary(0);
                return at == tokens.Count;
            }
            catch (Exception ex) when (ex is FormatException or DivideByZeroException or ArgumentOutOfRangeException or OverflowException)
            {
                return false;
            }
        }

        // Two-character operators reach here as two tokens ('<' '='), so they are joined as they are read.
        private string Peek()
        {
            if (at >= tokens.Count) return "";
            string t = tokens[at].Text;
            if (at + 1 < tokens.Count && t.Length == 1 && tokens[at + 1].Text.Length == 1 && tokens[at + 1].Line == tokens[at].Line &&
                tokens[at + 1].Column == tokens[at].Column + 1 && (t + tokens[at + 1].Text) is "||" or "&&" or "==" or "!=" or "<=" or ">=" or "<<" or ">>")
                return t + tokens[at + 1].Text;
            return t;
        }

        private long Binary(int level)
        {
            if (level == Levels.Length) return Unary();
            long left = Binary(level + 1);
            while (Array.IndexOf(Levels[level], Peek()) is var k and >= 0)
            {
                string op = Levels[level][k];
                at += op.Length;
                long right = Binary(level + 1);
                left = op switch
                {
                    "||" => left != 0 || right != 0 ? 1 : 0,
                    "&&" => left != 0 && right != 0 ? 1 : 0,
                    "|" => left | right,
                    "^" => left ^ right,
                    "&" => left & right,
                    "==" => left == right ? 1 : 0,
                    "!=" => left != right ? 1 : 0,
                    "<" => left < right ? 1 : 0,
                    ">" => left > right ? 1 : 0,
                    "<=" => left <= right ? 1 : 0,
                    ">=" => left >= right ? 1 : 0,
                    "<<" => left << (int)(right & 63),
                    ">>" => left >> (int)(right & 63),
                    "+" => unchecked(left + right),
                    "-" => unchecked(left - right),
                    "*" => unchecked(left * right),
                    "/" => left / right,
                    _ => left % right,
                };
            }
            return left;
        }

        // Every operator and parenthesis nests a call; a condition nested deeper than a preprocessor needs is not read.
        private long Unary()
        {
            if (++depth > MaxNesting * 4) throw new FormatException();
            try
            {
                return Operand();
            }
            finally
            {
                depth--;
            }
        }

        private long Operand()
        {
            string t = Peek();
            at++;
            switch (t)
            {
                case "!": return Unary() == 0 ? 1 : 0;
                case "~": return ~Unary();
                case "-": return unchecked(-Unary());
                case "+": return Unary();
                case "(":
                    long inner = Binary(0);
                    if (Peek() != ")") throw new FormatException();
                    at++;
                    return inner;
            }
            if (t.Length > 0 && (char.IsAsciiLetter(t[0]) || t[0] == '_')) return 0;
            string digits = t.TrimEnd('u', 'U');
            return digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                ? long.Parse(digits.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture)
                : digits.Length > 1 && digits[0] == '0'
                    ? Convert.ToInt64(digits, 8)
                    : long.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        }
    }
}
