using System.Buffers.Binary;

namespace Tarn.Desktop;

/// <summary>
/// Writes an animated GIF of frames that share one palette: each frame after the first holds only the rectangle of
/// pixels that changed since the frame before, the pixels in it that did not change left transparent (the frame
/// before shows through), and a frame that changes nothing adds its time to the one before. A still background and
/// a scene where little moves so cost next to nothing, and transparent runs pack into few codes. The palette has at
/// most 255 colours; index 255 is the transparent one.
/// </summary>
internal static class GifWriter
{
    /// <summary>The palette index of "unchanged": transparent, so the frame below shows.</summary>
    public const byte Transparent = 255;

    /// <summary>One frame to write: its palette indices (a whole frame) and how long it shows, in hundredths of a second.</summary>
    public readonly record struct Frame(byte[] Indices, int Delay);

    /// <summary>
    /// Writes the GIF: width × height frames of indices into <paramref name="palette"/> (RGB triples, at most 255),
    /// looping for ever. A pixel whose colour moved less than <paramref name="tolerance"/> (a weighted distance between
    /// palette colours, 0 for none) from what the GIF shows there already counts as unchanged: a shimmer too faint to
    /// see costs nothing, and what is shown never drifts further than that from the frame.
    /// </summary>
    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> palette, IReadOnlyList<Frame> frames, int tolerance = 0)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0) throw new ArgumentException("A GIF needs a frame.", nameof(frames));
        if (palette.Length > 255 * 3 || palette.Length % 3 != 0) throw new ArgumentException("A palette of at most 255 RGB colours is needed.", nameof(palette));

        // The rectangles and the transparent pixels of every frame against what the GIF shows by then.
        var near = Near(palette, tolerance);
        var parts = new Part[frames.Count];
        var shown = (byte[])frames[0].Indices.Clone();
        parts[0] = new Part(0, 0, width, height, frames[0].Indices);
        for (int i = 1; i < frames.Count; i++) parts[i] = Difference(shown, frames[i].Indices, width, height, near);
        var packed = new byte[frames.Count][];
        Parallel.For(0, frames.Count, i => packed[i] = parts[i].Indices is { } indices ? Lzw.Encode(indices, 8) : []);

        var header = new byte[13];
        "GIF89a"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(6), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(8), (ushort)height);
        // A global table of 256 colours, 8 bits a channel.
        header[10] = 0xF7;
        output.Write(header);
        var table = new byte[256 * 3];
        palette.CopyTo(table);
        output.Write(table);
        // Loops for ever.
        output.Write([0x21, 0xFF, 0x0B, .. "NETSCAPE2.0"u8, 0x03, 0x01, 0x00, 0x00, 0x00]);

        Span<byte> control = stackalloc byte[8];
        Span<byte> descriptor = stackalloc byte[10];
        for (int i = 0; i < frames.Count; i++)
        {
            if (parts[i].Indices is null) continue;
            // A frame that changed nothing shows on: the frames after it that changed nothing add their time to it.
            int delay = frames[i].Delay;
            for (int j = i + 1; j < frames.Count && parts[j].Indices is null; j++) delay += frames[j].Delay;
            var p = parts[i];
            // A graphic control: left in place (disposal 1), index 255 transparent.
            control.Clear();
            (control[0], control[1], control[2], control[3], control[6]) = (0x21, 0xF9, 0x04, (1 << 2) | 1, Transparent);
            BinaryPrimitives.WriteUInt16LittleEndian(control[4..], (ushort)Math.Min(delay, ushort.MaxValue));
            output.Write(control);
            descriptor.Clear();
            descriptor[0] = 0x2C;
            BinaryPrimitives.WriteUInt16LittleEndian(descriptor[1..], (ushort)p.Left);
            BinaryPrimitives.WriteUInt16LittleEndian(descriptor[3..], (ushort)p.Top);
            BinaryPrimitives.WriteUInt16LittleEndian(descriptor[5..], (ushort)p.Width);
            BinaryPrimitives.WriteUInt16LittleEndian(descriptor[7..], (ushort)p.Height);
            descriptor[9] = 0;
            output.Write(descriptor);
            output.WriteByte(8);
            var data = packed[i];
            for (int at = 0; at < data.Length; at += 255)
            {
                int n = Math.Min(255, data.Length - at);
                output.WriteByte((byte)n);
                output.Write(data, at, n);
            }
            output.WriteByte(0);
        }
        output.WriteByte(0x3B);
    }

    // What one frame adds to the one before: a rectangle and its indices, transparent where nothing changed; no
    // indices when nothing changed at all.
    private readonly record struct Part(int Left, int Top, int Width, int Height, byte[]? Indices);

    // Whether two palette colours are within the tolerance of each other, for every pair (a colour is near itself).
    private static bool[] Near(ReadOnlySpan<byte> palette, int tolerance)
    {
        var near = new bool[256 * 256];
        int n = palette.Length / 3;
        for (int a = 0; a < 256; a++) near[a * 256 + a] = true;
        if (tolerance <= 0) return near;
        for (int a = 0; a < n; a++)
            for (int b = 0; b < n; b++)
            {
                int dr = palette[a * 3] - palette[b * 3], dg = palette[a * 3 + 1] - palette[b * 3 + 1], db = palette[a * 3 + 2] - palette[b * 3 + 2];
                near[a * 256 + b] = 3 * dr * dr + 4 * dg * dg + 2 * db * db <= tolerance;
            }
        return near;
    }

    // Whether a pixel keeps what is shown: the same colour, or one within the tolerance.
    private static bool Keeps(byte shown, byte now, bool[] near) => shown == now || near[shown * 256 + now];

    // The frame's changes against what is shown, which takes them in.
    private static Part Difference(byte[] shown, byte[] now, int width, int height, bool[] near)
    {
        int left = width, right = -1, top = height, bottom = -1;
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            int first = -1, last = -1;
            for (int x = 0; x < width; x++)
            {
                if (Keeps(shown[row + x], now[row + x], near)) continue;
                if (first < 0) first = x;
                last = x;
            }
            if (first < 0) continue;
            if (first < left) left = first;
            if (last > right) right = last;
            if (y < top) top = y;
            bottom = y;
        }
        if (right < 0) return new Part(0, 0, 0, 0, null);
        int w = right - left + 1, h = bottom - top + 1;
        var indices = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            int from = (top + y) * width + left;
            for (int x = 0; x < w; x++)
            {
                int at = from + x;
                byte c = now[at];
                if (Keeps(shown[at], c, near)) indices[y * w + x] = Transparent;
                else indices[y * w + x] = shown[at] = c;
            }
        }
        return new Part(left, top, w, h, indices);
    }

    /// <summary>GIF's variable-length LZW: codes from minimum size + 1 bits up to 12, a clear code when the table fills.</summary>
    internal static class Lzw
    {
        /// <summary>The packed codes of the indices, without the sub-block framing.</summary>
        public static byte[] Encode(ReadOnlySpan<byte> indices, int minimumCodeSize)
        {
            int clear = 1 << minimumCodeSize, end = clear + 1;
            var output = new MemoryStream(indices.Length / 2 + 16);
            // The table: for a prefix code and the next index, the code that stands for both (0 for none yet).
            var next = new short[4096 * 256];
            int codeSize = minimumCodeSize + 1, nextCode = end + 1;
            uint bits = 0;
            int bitCount = 0;

            void Put(int code)
            {
                bits |= (uint)code << bitCount;
                bitCount += codeSize;
                while (bitCount >= 8)
                {
                    output.WriteByte((byte)bits);
                    bits >>= 8;
                    bitCount -= 8;
                }
            }

            Put(clear);
            if (indices.Length > 0)
            {
                int prefix = indices[0];
                for (int i = 1; i < indices.Length; i++)
                {
                    int k = indices[i];
                    int slot = prefix * 256 + k;
                    int found = next[slot];
                    if (found != 0)
                    {
                        prefix = found;
                        continue;
                    }
                    Put(prefix);
                    if (nextCode < 4096)
                    {
                        next[slot] = (short)nextCode;
                        // The decoder grows its code size one code later than it adds the code.
                        if (nextCode == 1 << codeSize && codeSize < 12) codeSize++;
                        nextCode++;
                    }
                    else
                    {
                        Put(clear);
                        Array.Clear(next);
                        codeSize = minimumCodeSize + 1;
                        nextCode = end + 1;
                    }
                    prefix = k;
                }
                Put(prefix);
            }
            Put(end);
            if (bitCount > 0) output.WriteByte((byte)bits);
            return output.ToArray();
        }
    }
}
