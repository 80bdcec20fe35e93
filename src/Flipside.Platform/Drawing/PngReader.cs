/*
 * Turns PNG bytes into a PixelBuffer in four steps: walk the chunks, inflate the joined IDAT data,
 * undo the row filters in place, then widen each pixel to RGBA. Load and the array overload of
 * Decode both end in the span overload, which does the work. The signature and the Paeth predictor
 * come from PngWriter, so reading and writing share one definition of each.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Flipside.Platform;

/// <summary>
/// Reads 8-bit, non-interlaced PNG files (greyscale, RGB, palette, grey+alpha or RGBA) into RGBA pixels.
/// Corrupt files throw <see cref="InvalidDataException"/>; valid but unsupported ones <see cref="NotSupportedException"/>.
/// </summary>
public static class PngReader
{
    /// <summary>Decodes a whole PNG file held in memory.</summary>
    public static PixelBuffer Decode(byte[] png) => Decode(png.AsSpan());

    /// <summary>Reads and decodes a PNG file.</summary>
    public static PixelBuffer Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>Decodes a whole PNG file held in memory.</summary>
    public static PixelBuffer Decode(ReadOnlySpan<byte> png)
    {
        // The length test comes first because slicing eight bytes from a shorter input would throw
        // a different exception.
        if (png.Length < 8 || !png[..8].SequenceEqual(PngWriter.Signature))
            throw new InvalidDataException("Not a PNG file.");

        // A colour type of -1 means no IHDR has been seen; it is tested after the loop.
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        int pos = 8;
        bool ended = false;
        while (!ended)
        {
            // A chunk takes 12 bytes besides its data: 4 for the length, 4 for the type and 4 for
            // the CRC.
            if (pos + 12 > png.Length) throw new InvalidDataException("PNG ends inside a chunk.");
            int len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            // The long cast keeps a length near int.MaxValue from overflowing the sum and slipping
            // past the test.
            if (len < 0 || pos + 12 + (long)len > png.Length) throw new InvalidDataException("PNG chunk runs past the end of the file.");
            // The CRC covers the type and data but not the length, so both are sliced together.
            var typeAndData = png.Slice(pos + 4, 4 + len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + len)..]);
            if (PngCrc.Compute(typeAndData) != crc) throw new InvalidDataException("PNG chunk CRC mismatch.");
            var type = typeAndData[..4];
            var data = typeAndData[4..];
            // An IHDR at position 8 with 13 data bytes moves this to 33, the start of the next
            // chunk.
            pos += 12 + len;

            // IDAT pieces are appended in file order because one compressed stream may be split
            // over several chunks. Types not listed here are passed over once their CRC has
            // matched.
            if (type.SequenceEqual("IHDR"u8))
            {
                if (data.Length != 13) throw new InvalidDataException("Bad IHDR.");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8];
                colorType = data[9];
                if (width <= 0 || height <= 0) throw new InvalidDataException("PNG has no pixels.");
                if (depth != 8) throw new NotSupportedException($"PNG bit depth {depth} is not supported (8 only).");
                if (colorType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException($"Unknown PNG colour type {colorType}.");
                if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("Unknown PNG compression or filter method.");
                if (data[12] != 0) throw new NotSupportedException("Interlaced PNGs are not supported.");
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) ended = true;
        }
        if (colorType < 0) throw new InvalidDataException("PNG has no IHDR.");
        // This guarantees a palette for colour type 3, which the null-forgiving access in the
        // pixel loop depends on.
        if (colorType == 3 && palette == null) throw new InvalidDataException("Palette PNG without PLTE.");

        // Bytes per pixel in the file, which is also how far back the filters look for the left
        // neighbour.
        int bpp = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = checked(width * bpp);
        // Each row is preceded by one filter byte: two RGBA pixels give a stride of 8 and 9 bytes
        // per row. The checked arithmetic throws rather than wrap to a buffer that is too small.
        var raw = new byte[checked((stride + 1) * height)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // A single Read may return less than asked for, so this keeps reading until the buffer
            // is full or the stream ends.
            int got = z.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false);
            if (got < raw.Length) throw new InvalidDataException("PNG image data is truncated.");
        }

        // Rows must be decoded from the top down, since a filter may need the finished row above.
        for (int y = 0; y < height; y++)
        {
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var prev = y > 0 ? raw.AsSpan((y - 1) * (stride + 1) + 1, stride) : Span<byte>.Empty;
            Unfilter(raw[y * (stride + 1)], line, prev, bpp);
        }

        var px = new PixelBuffer(width, height);
        var dst = px.Rgba;
        for (int y = 0; y < height; y++)
        {
            // The extra 1 steps over the filter byte; from there s advances by bpp for each pixel.
            int s = y * (stride + 1) + 1;
            int d = y * width * 4;
            for (int x = 0; x < width; x++, d += 4)
            {
                switch (colorType)
                {
                    case 6:
                        dst[d] = raw[s++]; dst[d + 1] = raw[s++]; dst[d + 2] = raw[s++]; dst[d + 3] = raw[s++];
                        break;
                    case 2:
                        dst[d] = raw[s++]; dst[d + 1] = raw[s++]; dst[d + 2] = raw[s++]; dst[d + 3] = 255;
                        break;
                    case 0:
                        dst[d] = dst[d + 1] = dst[d + 2] = raw[s++]; dst[d + 3] = 255;
                        break;
                    case 4:
                        dst[d] = dst[d + 1] = dst[d + 2] = raw[s++]; dst[d + 3] = raw[s++];
                        break;
                    case 3:
                        int idx = raw[s++];
                        // Entries are three bytes each, so index 5 reads bytes 15 to 17 and needs
                        // a palette of at least 18 bytes.
                        if (idx * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range.");
                        dst[d] = palette[idx * 3]; dst[d + 1] = palette[idx * 3 + 1]; dst[d + 2] = palette[idx * 3 + 2];
                        // The alpha table may be shorter than the palette; entries beyond its end
                        // are opaque.
                        dst[d + 3] = paletteAlpha != null && idx < paletteAlpha.Length ? paletteAlpha[idx] : (byte)255;
                        break;
                }
            }
        }
        return px;
    }

    /// <summary>Undoes one row's filter in place; <paramref name="prev"/> is the already decoded row above (empty for the first).</summary>
    internal static void Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> prev, int bpp)
    {
        bool hasPrev = !prev.IsEmpty;
        switch (filter)
        {
            case 0:
                return;
            case 1:
                // The first pixel has no left neighbour and stays as it is. Going forwards
                // matters, as each byte adds one already decoded, and sums wrap at 256: with bpp
                // 1, the bytes 10, 5, 250 become 10, 15, 9.
                for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp];
                return;
            case 2:
                // For the first row the row above counts as zeros, so there is nothing to add.
                if (hasPrev) for (int i = 0; i < line.Length; i++) line[i] += prev[i];
                return;
            case 3:
                for (int i = 0; i < line.Length; i++)
                {
                    // Here a is the decoded byte to the left and b the one above, with zero
                    // standing in beyond the image edge.
                    int a = i >= bpp ? line[i - bpp] : 0;
                    int b = hasPrev ? prev[i] : 0;
                    // The sum is taken as int so its ninth bit survives: 200 and 100 average to
                    // 150.
                    line[i] += (byte)((a + b) >> 1);
                }
                return;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0;
                    int b = hasPrev ? prev[i] : 0;
                    // The byte above and to the left exists only when both neighbours do.
                    int c = hasPrev && i >= bpp ? prev[i - bpp] : 0;
                    line[i] += (byte)PngWriter.Paeth(a, b, c);
                }
                return;
            default:
                throw new InvalidDataException($"Unknown PNG filter type {filter}.");
        }
    }
}
