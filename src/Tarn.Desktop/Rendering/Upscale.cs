using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// Shows a picture drawn smaller than the window over the whole of it with a Catmull-Rom filter (sharper than a
/// bilinear one, without its blur), in nine bilinear lookups a pixel; on a software GL, where every lookup of the
/// window's pixels is the processor's, with the bilinear filter alone. A picture of the window's own size is drawn as
/// it is. Made on the window's GL context, and freed with it.
/// </summary>
internal sealed class Upscale : IDisposable
{
    // Catmull-Rom through the bilinear filter: the two middle taps of each axis fold into one lookup between them.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 sourceSize;
        out vec4 finalColor;
        void main()
        {
            vec2 position = fragTexCoord * sourceSize;
            vec2 centre = floor(position - 0.5) + 0.5;
            vec2 f = position - centre;
            vec2 w0 = f * (-0.5 + f * (1.0 - 0.5 * f));
            vec2 w1 = 1.0 + f * f * (-2.5 + 1.5 * f);
            vec2 w2 = f * (0.5 + f * (2.0 - 1.5 * f));
            vec2 w3 = f * f * (-0.5 + 0.5 * f);
            vec2 w12 = w1 + w2;
            vec2 p0 = (centre - 1.0) / sourceSize;
            vec2 p12 = (centre + w2 / w12) / sourceSize;
            vec2 p3 = (centre + 2.0) / sourceSize;
            vec4 c = texture(texture0, vec2(p0.x, p0.y)) * w0.x * w0.y
                + texture(texture0, vec2(p12.x, p0.y)) * w12.x * w0.y
                + texture(texture0, vec2(p3.x, p0.y)) * w3.x * w0.y
                + texture(texture0, vec2(p0.x, p12.y)) * w0.x * w12.y
                + texture(texture0, vec2(p12.x, p12.y)) * w12.x * w12.y
                + texture(texture0, vec2(p3.x, p12.y)) * w3.x * w12.y
                + texture(texture0, vec2(p0.x, p3.y)) * w0.x * w3.y
                + texture(texture0, vec2(p12.x, p3.y)) * w12.x * w3.y
                + texture(texture0, vec2(p3.x, p3.y)) * w3.x * w3.y;
            // The filter overshoots at sharp edges; premultiplied colours stay within their alpha.
            c = clamp(c, 0.0, 1.0);
            finalColor = vec4(min(c.rgb, vec3(c.a)), c.a);
        }
        """;

    private static readonly Raylib_cs.Color White = new(255, 255, 255, 255);

    private Shader shader;
    private int sizeLocation = -1;
    private bool? sharp;

    /// <summary>
    /// Draws a picture of a size (a render texture's, stored upside down as GL keeps it) over a rectangle of the current
    /// target: scaled up with the filter when it is smaller, else as it is.
    /// </summary>
    public void Draw(Texture2D texture, int width, int height, Rectangle dest)
    {
        var source = new Rectangle(0, 0, width, -height);
        if (width >= dest.Width && height >= dest.Height)
        {
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, White);
            return;
        }
        // The lookups fall between texels: the texture is sampled bilinearly.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        sharp ??= QualityGovernor.SoftwareName(GlFunctions.RendererName()) is null;
        if (sharp == false)
        {
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, White);
            return;
        }
        if (shader.Id == 0)
        {
            // raylib's default vertex program gives fragTexCoord.
            shader = Raylib.LoadShaderFromMemory(null, Fragment);
            sizeLocation = Raylib.GetShaderLocation(shader, "sourceSize");
        }
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, sizeLocation, new Vector2(width, height), ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
    }
}
