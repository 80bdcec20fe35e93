/*
 * Encodes a PixelBuffer by filtering each row, compressing all rows as one zlib stream, and
 * wrapping the result in IHDR, IDAT and IEND chunks. FilterRow predicts each byte from its
 * neighbours and stores the difference, which PngReader.Unfilter adds back. In adaptive mode all
 * five filters are tried on each row and the one with the lowest score is written.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Flipside.Platform;

/// <summary>Row filter used when encoding; <see cref="Adaptive"/> picks the best one per row.</summary>
public enum PngFilter : byte { None = 0, Sub = 1, Up = 2, Average = 3, Paeth = 4, Adaptive = 255 }

/// <summary>Writes 8-bit RGBA, non-interlaced PNG files.</summary>
public static class PngWriter
{
    internal static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The PNG file bytes, choosing the row filter adaptively.</summary>
    public static byte[] Encode(PixelBuffer px) => Encode(px, PngFilter.Adaptive);

    /// <summary>The PNG file bytes, with every row filtered by <paramref name="filter"/>.</summary>
    public static byte[] Encode(PixelBuffer px, PngFilter filter)
    {
        ArgumentNullException.ThrowIfNull(px);
        int stride = px.Width * 4;
        var raw = px.Rgba;

        using var compressed = new MemoryStream();
        // This stream must be disposed before the compressed bytes are used, because that flushes
        // the last of the data; leaveOpen keeps the memory stream readable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            // Null doubles as the sign that one fixed filter is used for every row.
            var best = filter == PngFilter.Adaptive ? new byte[stride + 1] : null;
            for (int y = 0; y < px.Height; y++)
            {
                var cur = raw.AsSpan(y * stride, stride);
                var prev = y > 0 ? raw.AsSpan((y - 1) * stride, stride) : default;
                if (best == null)
                {
                    FilterRow((byte)filter, cur, prev, line);
                    z.Write(line);
                    continue;
                }
                // Smallest sum of bytes read as signed: the usual cheap guess at what deflates best.
                long bestScore = long.MaxValue;
                for (byte f = 0; f <= 4; f++)
                {
                    FilterRow(f, cur, prev, line);
                    long score = 0;
                    // Starts at 1 to leave out the filter byte. The bytes 3 and 254 score 3 + 2 =
                    // 5, since 254 reads as -2.
                    for (int i = 1; i < line.Length; i++) { int v = (sbyte)line[i]; score += v < 0 ? -v : v; }
                    // The strict comparison lets the lower filter number win a tie.
                    if (score < bestScore)
                    {
                        bestScore = score;
                        // The row is copied because the next filter overwrites line.
                        line.CopyTo(best, 0);
                    }
                }
                z.Write(best);
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, px.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], px.Height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // not interlaced
        WriteChunk(png, "IHDR", ihdr);
        // GetBuffer avoids a copy but may return an array longer than the content, so it is cut to
        // the stream's length.
        WriteChunk(png, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    /// <summary>Encodes and writes the file, creating its folder if needed.</summary>
    public static void Save(PixelBuffer px, string path)
    {
        // Making the path absolute first gives a bare file name a folder too.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(px));
    }

    private static void FilterRow(byte filter, ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, Span<byte> line)
    {
        const int bpp = 4;
        line[0] = filter;
        var o = line[1..];
        bool hasPrev = !prev.IsEmpty;
        for (int i = 0; i < cur.Length; i++)
        {
            // Neighbours come from the unfiltered pixels, which are the values the reader will
            // have decoded by then.
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = hasPrev ? prev[i] : 0;
            int c = hasPrev && i >= bpp ? prev[i - bpp] : 0;
            int pred = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            // The cast wraps modulo 256: 5 with a prediction of 10 is stored as 251, and the
            // reader's 251 + 10 wraps back to 5.
            o[i] = (byte)(cur[i] - pred);
        }
    }

    /// <summary>
    /// Returns whichever neighbour lies nearest to a + b - c, preferring a, then b, on ties. For
    /// 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned. Changing
    /// the tie order would break decoding of existing files.
    /// </summary>
    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        // The type must hold at least four ASCII characters, one byte each.
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The CRC of the type seeds that of the data, so the two count as one run, as the reader
        // checks them.
        uint crc = PngCrc.Compute(data, PngCrc.Compute(head[4..]));
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}
