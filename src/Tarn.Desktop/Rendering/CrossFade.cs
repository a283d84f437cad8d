using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The pictures of two wallpapers blended while one takes the other's place: each is drawn into a target of its own
/// as ever, and every frame of a fade mixes the two into a third, the new one's share rising from 0 to 1 over the
/// fade's length (eased at both ends), which the window shows instead. One for a window's life, for fade after fade;
/// the mixed target is freed when a fade ends. Needs an open GL context from construction to disposal, on the thread
/// that made it.
/// </summary>
internal sealed class CrossFade : IDisposable
{
    // Mixes the two pictures texel by texel, every channel alike, so premultiplied colours stay premultiplied.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D incoming;
        uniform float amount;
        out vec4 finalColor;
        void main()
        {
            finalColor = mix(texture(texture0, fragTexCoord), texture(incoming, fragTexCoord), amount);
        }
        """;

    private static readonly Raylib_cs.Color White = new(255, 255, 255, 255);

    private readonly Shader shader;
    private readonly int incomingLocation, amountLocation;
    private OffscreenTarget? blended;
    private double length, elapsed;

    /// <summary>Builds the mixing program on the current GL context.</summary>
    public CrossFade()
    {
        // raylib's default vertex shader gives fragTexCoord.
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        incomingLocation = Raylib.GetShaderLocation(shader, "incoming");
        amountLocation = Raylib.GetShaderLocation(shader, "amount");
    }

    /// <summary>The new picture's share now, 0 to 1.</summary>
    public float Amount
    {
        get
        {
            if (length <= 0 || elapsed >= length) return 1f;
            float t = (float)(elapsed / length);
            return t * t * (3f - 2f * t);
        }
    }

    /// <summary>Whether the new picture has the whole window.</summary>
    public bool Done => Amount >= 1f;

    /// <summary>Starts a fade of a length in seconds (0: over at its first frame).</summary>
    public void Start(double seconds)
    {
        length = double.IsFinite(seconds) ? Math.Max(0, seconds) : 0;
        elapsed = 0;
    }

    /// <summary>Ends the fade: the mixed picture is no longer needed, and its target is freed.</summary>
    public void End()
    {
        blended?.Dispose();
        blended = null;
    }

    /// <summary>Moves the fade on by a window frame's real time.</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0 && double.IsFinite(seconds)) elapsed += seconds;
    }

    /// <summary>The two pictures mixed at <see cref="Amount"/>, in a target of the new one's size (stored as every target is).</summary>
    public OffscreenTarget Blend(OffscreenTarget from, OffscreenTarget to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (blended is null || blended.Width != to.Width || blended.Height != to.Height)
        {
            blended?.Dispose();
            blended = new OffscreenTarget(to.Width, to.Height, samples: 1);
        }
        Raylib.BeginTextureMode(blended.DrawnTarget);
        // What lies under is replaced, not blended with.
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValueTexture(shader, incomingLocation, to.Texture);
        Raylib.SetShaderValue(shader, amountLocation, Amount, ShaderUniformDataType.Float);
        // Both are stored upside down; drawn with a negative height, the mix is stored the same way.
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, from.Width, -from.Height), new Rectangle(0, 0, blended.Width, blended.Height), Vector2.Zero, 0f, White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        return blended;
    }

    public void Dispose()
    {
        End();
        if (shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
    }
}
