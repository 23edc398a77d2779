/*
 * Turns the bytes of a PNG into rows of RGBA8 pixels entirely in managed code. TryDecode checks
 * the signature and passes the data to Decode, whose exceptions it turns into an error text.
 * Decode walks the chunks to collect header, palette and compressed data, checks the header, then
 * inflates everything into one buffer. Each row must then pass through Unfilter before WritePixel
 * reads it through Sample, and rows go top to bottom because a filter may refer to the row above.
 * No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ThrottleTown.Platform.Services;

/// <summary>An image decoded to RGBA8, rows from the top.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Decodes PNG images (every colour type, bit depths 1 to 16, palette transparency; not interlaced) to RGBA8,
/// without native code, so downloads decode the same headless and on the desktop.
/// </summary>
public static class PngDecoder
{
    /// <summary>
    /// Besides limiting memory, this keeps the later int arithmetic in range: at 8 bytes per pixel,
    /// 16M pixels come to 128 MB plus one filter byte per row.
    /// </summary>
    const int MaxPixels = 16 * 1024 * 1024;
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Decodes a PNG; on failure returns false with a reason fit for the log.</summary>
    public static bool TryDecode(byte[] data, out DecodedImage? image, out string error)
    {
        image = null;
        if (!IsPng(data))
        {
            error = "the data is not a PNG image (only PNG images are supported)";
            return false;
        }
        // Decode relies on this catch: a header chunk that is too short, for example, fails in the
        // span's own bounds checks rather than in an explicit test.
        try
        {
            image = Decode(data);
            error = "";
            return true;
        }
        // The inflater reports some damage (a preset dictionary asked for, say) as an IOException of its own.
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or IOException)
        {
            error = $"the PNG image cannot be read ({e.Message})";
            return false;
        }
    }

    static DecodedImage Decode(byte[] data)
    {
        int width = 0, height = 0, bitDepth = 0, colorType = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var compressed = new MemoryStream();
        int pos = 8;
        // Stops at IEND or when fewer than 8 bytes remain, too few for another length and type.
        // Chunk types without a case are stepped over.
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // The 12 counts the length, type and checksum fields, 4 bytes each, that surround the
            // body.
            if (length < 0 || pos + 12 + length > data.Length) throw new InvalidDataException($"chunk {type} runs past the end");
            ReadOnlySpan<byte> body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    if (body[12] != 0) throw new InvalidDataException("interlaced images are not supported");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                // The image data is one zlib stream that may be split over several chunks at
                // arbitrary points, so the pieces are joined before inflating.
                case "IDAT": compressed.Write(body); break;
            }
            pos += 12 + length;
            if (type == "IEND") break;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("no image header");
        // Multiplied as long because an int product can wrap: 65536 × 65536 would become 0 and
        // pass.
        if ((long)width * height > MaxPixels) throw new InvalidDataException($"{width}×{height} is too large");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType}") };
        if (bitDepth is not (1 or 2 or 4 or 8 or 16)) throw new InvalidDataException($"bit depth {bitDepth}");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette image without a palette");

        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Filters work on bytes, so pixels smaller than a byte use the neighbouring byte, a
        // distance of 1.
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        byte[] raw = new byte[(stride + 1) * height];
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            // A single Read may return less than asked for, so it repeats until the buffer is full
            // or the stream ends.
            int read = 0, n;
            while (read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0) read += n;
            if (read < raw.Length) throw new InvalidDataException("the image data is cut short");
        }

        byte[] rgba = new byte[width * height * 4];
        // The zero-filled previous row stands in for the missing row above the first one. The two
        // buffers swap after each row, so the next row sees this one unfiltered.
        byte[] previous = new byte[stride], current = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, current, 0, stride);
            Unfilter(filter, current, previous, bytesPerPixel);
            for (int x = 0; x < width; x++) WritePixel(current, x, bitDepth, colorType, channels, palette, paletteAlpha, rgba, (y * width + x) * 4);
            (previous, current) = (current, previous);
        }
        return new DecodedImage(width, height, rgba);
    }

    /// <summary>
    /// Undoes a row's filter in place, left to right, since the bytes to the left must already be
    /// restored. Additions wrap modulo 256, as the format requires.
    /// </summary>
    static void Unfilter(int filter, byte[] line, byte[] prior, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; return;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prior[i]; return;
            case 3:
                // The sum is taken as int before halving, so 200 and 100 average to 150 instead of
                // wrapping.
                for (int i = 0; i < line.Length; i++) line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prior[i]) / 2);
                return;
            case 4:
                for (int i = 0; i < line.Length; i++)
                    line[i] += Paeth(i >= bpp ? line[i - bpp] : (byte)0, prior[i], i >= bpp ? prior[i - bpp] : (byte)0);
                return;
            default: throw new InvalidDataException($"filter type {filter}");
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper left (c) is nearest to a + b - c, with ties
    /// going to a, then b. For 50, 80, 60 the estimate is 70; b and c are both 10 away, so 80 is
    /// returned.
    /// </summary>
    static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Sample <paramref name="index"/> of a line, scaled to 8 bits (palette indices are left as they are).</summary>
    static int Sample(byte[] line, int index, int bitDepth, bool scale)
    {
        switch (bitDepth)
        {
            case 8: return line[index];
            // Samples are stored high byte first, so this keeps the upper 8 bits.
            case 16: return line[index * 2];
            default:
                int bit = index * bitDepth;
                // Samples are packed from the high bits down. At 2 bits, index 5 starts at bit 10:
                // byte 1, shifted right by 4, masked with 3. Scaled, a value of 2 becomes 2 * 255
                // / 3 = 170.
                int v = (line[bit >> 3] >> (8 - bitDepth - (bit & 7))) & ((1 << bitDepth) - 1);
                return scale ? v * 255 / ((1 << bitDepth) - 1) : v;
        }
    }

    static void WritePixel(byte[] line, int x, int bitDepth, int colorType, int channels, byte[]? palette, byte[]? trns,
        byte[] rgba, int o)
    {
        int i = x * channels;
        switch (colorType)
        {
            case 0:
                byte g = (byte)Sample(line, i, bitDepth, scale: true);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                rgba[o + 3] = 255;
                break;
            case 2:
                rgba[o] = (byte)Sample(line, i, bitDepth, true);
                rgba[o + 1] = (byte)Sample(line, i + 1, bitDepth, true);
                rgba[o + 2] = (byte)Sample(line, i + 2, bitDepth, true);
                rgba[o + 3] = 255;
                break;
            case 3:
                int p = Sample(line, i, bitDepth, scale: false);
                // A 6-byte palette holds entries 0 and 1; index 2 would need byte 8 and is
                // refused.
                if (p * 3 + 2 >= palette!.Length) throw new InvalidDataException($"palette index {p} out of range");
                rgba[o] = palette[p * 3];
                rgba[o + 1] = palette[p * 3 + 1];
                rgba[o + 2] = palette[p * 3 + 2];
                // The transparency table may be shorter than the palette; entries beyond its end
                // are opaque.
                rgba[o + 3] = trns != null && p < trns.Length ? trns[p] : (byte)255;
                break;
            case 4:
                byte ga = (byte)Sample(line, i, bitDepth, true);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = ga;
                rgba[o + 3] = (byte)Sample(line, i + 1, bitDepth, true);
                break;
            // Only colour type 6 gets here, as Decode has already rejected unknown types.
            default:
                rgba[o] = (byte)Sample(line, i, bitDepth, true);
                rgba[o + 1] = (byte)Sample(line, i + 1, bitDepth, true);
                rgba[o + 2] = (byte)Sample(line, i + 2, bitDepth, true);
                rgba[o + 3] = (byte)Sample(line, i + 3, bitDepth, true);
                break;
        }
    }
}
