using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tarn.Desktop;

/// <summary>
/// Compiles a material's fragment shader on the current GL context to learn whether it builds, with the compiler's
/// own messages and the line and column each names. raylib links a shader that does not compile with its default
/// fragment stage instead, so it cannot tell this itself.
/// </summary>
internal static unsafe partial class ShaderCompiler
{
    /// <summary>One message of the compiler: the line and column in the shader's file (0 when it names none).</summary>
    public readonly record struct Message(int Line, int Column, string Text);

    /// <summary>Whether a fragment shader compiles; the compiler's log either way (empty without the GL entry points).</summary>
    public static bool TryCompileFragment(string source, out string log)
    {
        log = "";
        if (!GlFunctions.Available) return true;
        uint shader = GlFunctions.CreateShader(GlFunctions.FragmentShader);
        var bytes = Encoding.UTF8.GetBytes(source);
        int length = bytes.Length, status = 0, logLength = 0;
        fixed (byte* text = bytes)
        {
            byte* texts = text;
            GlFunctions.ShaderSource(shader, 1, &texts, &length);
        }
        GlFunctions.CompileShader(shader);
        GlFunctions.GetShaderiv(shader, GlFunctions.CompileStatus, &status);
        GlFunctions.GetShaderiv(shader, GlFunctions.InfoLogLength, &logLength);
        if (logLength > 1)
        {
            var buffer = new byte[logLength];
            fixed (byte* b = buffer) GlFunctions.GetShaderInfoLog(shader, logLength, &logLength, b);
            log = Encoding.UTF8.GetString(buffer, 0, Math.Max(0, logLength)).Trim();
        }
        GlFunctions.DeleteShader(shader);
        return status != 0;
    }

    /// <summary>The compiler's messages, each with the line and column it names (Mesa "0:12(5): error: ...", others "0(12) : error ...").</summary>
    public static IReadOnlyList<Message> Parse(string log)
    {
        var messages = new List<Message>();
        foreach (var raw in log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (MesaLine().Match(raw) is { Success: true } m)
                messages.Add(new Message(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[3].Value));
            else if (OtherLine().Match(raw) is { Success: true } o)
                messages.Add(new Message(int.Parse(o.Groups[1].Value, CultureInfo.InvariantCulture), 0, o.Groups[2].Value));
            else messages.Add(new Message(0, 0, raw));
        }
        return messages;
    }

    [GeneratedRegex(@"^\d+:(\d+)\((\d+)\):\s*(.*)$")]
    private static partial Regex MesaLine();

    [GeneratedRegex(@"^(?:ERROR:\s*)?\d+[:(](\d+)\)?\s*:\s*(.*)$")]
    private static partial Regex OtherLine();
}
