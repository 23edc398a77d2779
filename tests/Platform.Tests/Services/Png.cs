/*
 * Writes small PNG files in memory for the decoder and download tests. EncodeIndexed turns palette
 * indices into packed samples for the wanted colour type and hands them to Encode, which filters
 * the rows, compresses them and wraps the result in chunks. Encode can also be called directly
 * with samples that are already packed. The checksum fields hold zeros, so only a decoder that
 * ignores them can read these files.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ThrottleTown.Platform.Tests.ServiceTests;

/// <summary>A minimal PNG writer for test images (filter 0 on odd rows, Sub on even rows, to exercise unfiltering).</summary>
internal static class Png
{
    public static byte[] Encode(int w, int h, int colorType, byte[] samples, int bitDepth = 8, byte[]? plte = null, byte[]? trns = null)
    {
        // Samples per pixel: grey 1, RGB 3, palette index 1, grey with alpha 2, RGBA 4.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rows are rounded up to whole bytes: 3 pixels of 4 bits are 12 bits, so 2 bytes. The
        // filter distance is at least 1 byte, even when a pixel is smaller.
        int stride = (w * channels * bitDepth + 7) / 8, bpp = Math.Max(1, channels * bitDepth / 8);
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            byte[] line = samples.AsSpan(y * stride, stride).ToArray();
            int filter = y % 2;
            raw.WriteByte((byte)filter);
            // Sub stores the difference from the byte one pixel to the left, modulo 256: 10 after
            // 250 is written as 16. The difference uses the unfiltered row, and the first pixel
            // has no left neighbour, so it is written as it is.
            for (int i = 0; i < stride; i++) raw.WriteByte(filter == 1 && i >= bpp ? (byte)(line[i] - line[i - bpp]) : line[i]);
        }
        var idat = new MemoryStream();
        // Disposing the compressor writes its last block and trailer, so this must end before idat
        // is read.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        byte[] ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)colorType;
        Chunk(png, "IHDR", ihdr);
        // The palette and its alpha values must come before the image data.
        if (plte != null) Chunk(png, "PLTE", plte);
        if (trns != null) Chunk(png, "tRNS", trns);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(MemoryStream png, string type, byte[] body)
    {
        Span<byte> length = stackalloc byte[4];
        // The length counts the body alone, not the type or the checksum.
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        png.Write(length);
        png.Write(System.Text.Encoding.ASCII.GetBytes(type));
        png.Write(body);
        png.Write([0, 0, 0, 0]);
    }

    /// <summary>Encodes palette indices in the given colour type (the decoder ignores checksums, so none are written).</summary>
    public static byte[] EncodeIndexed(int w, int h, int colorType, int bitDepth, int[] pixels, (byte r, byte g, byte b, byte a)[] palette)
    {
        var bits = new List<int>();
        foreach (int p in pixels)
        {
            var (r, g, b, a) = palette[p];
            int[] values = colorType switch
            {
                0 => [r],
                2 => [r, g, b],
                3 => [p],
                4 => [r, a],
                _ => [r, g, b, a],
            };
            bits.AddRange(values);
        }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = (w * channels * bitDepth + 7) / 8;
        byte[] samples = new byte[stride * h];
        for (int y = 0; y < h; y++)
            for (int i = 0; i < w * channels; i++)
            {
                int v = bits[y * w * channels + i];
                // Repeating the byte scales 8 bits to 16: 200 becomes 0xC8C8, whose high byte is
                // 200 again.
                if (bitDepth == 16) { samples[y * stride + i * 2] = (byte)v; samples[y * stride + i * 2 + 1] = (byte)v; }
                else if (bitDepth == 8) samples[y * stride + i] = (byte)v;
                else
                {
                    int bit = i * bitDepth;
                    // The leftmost sample takes the highest bits. At 4 bits, indices 0, 1, 2
                    // become 0x01, 0x20. A value must fit in bitDepth bits, or it would spill into
                    // its neighbour.
                    samples[y * stride + (bit >> 3)] |= (byte)(v << (8 - bitDepth - (bit & 7)));
                }
            }
        // Palette colours hold no alpha, so it travels in a tRNS chunk with one byte per entry.
        byte[]? plte = colorType == 3 ? palette.SelectMany(c => new[] { c.r, c.g, c.b }).ToArray() : null;
        byte[]? trns = colorType == 3 ? palette.Select(c => c.a).ToArray() : null;
        return Encode(w, h, colorType, samples, bitDepth, plte, trns);
    }
}
