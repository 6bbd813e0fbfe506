/*
 * Decodes a PNG in two stages: TryDecode walks the chunks to collect header fields, palette,
 * transparency and compressed bytes, then inflates the joined bytes and undoes the row filters one
 * row after another, with Paeth as the predictor for filter 4. Its checks report failure by
 * returning false with an error text; width, height or rgba may already be set by then, so read
 * them only after true. CountColors takes such an RGBA array and shares no state with decoding.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>
/// Reads non-interlaced PNG images with 8 bits per channel (grey, grey+alpha, RGB, RGBA, palette)
/// into RGBA bytes, rows top-down. Enough for the game's own pictures and for checking screenshots.
/// </summary>
public static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static bool TryDecode(ReadOnlySpan<byte> png, out int width, out int height, out byte[] rgba, out string? error)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        error = null;
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) { error = "no PNG signature"; return false; }
        int pos = 8;
        int bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        // IDAT chunks are consecutive pieces of one zlib stream, so they are joined here before
        // anything is inflated.
        using var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            if (len < 0 || pos + 12 + len > png.Length) { error = "truncated chunk"; return false; }
            var data = png.Slice(pos + 8, len);
            // Beyond its data a chunk holds 12 bytes: length 4, type 4 and CRC 4. A 13-byte header
            // chunk at 8 therefore moves pos to 33.
            pos += 12 + len;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len < 13) { error = "short header"; return false; }
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                bitDepth = data[8]; colorType = data[9]; interlace = data[12];
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        // A zero size also covers a missing header chunk. The 16384 limit keeps the products below
        // within int: the largest raw buffer, RGBA, is 65537 * 16384 = 1,073,758,208 bytes.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) { error = "bad size"; return false; }
        if (bitDepth != 8) { error = $"bit depth {bitDepth} is not supported"; return false; }
        if (interlace != 0) { error = "interlaced images are not supported"; return false; }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) { error = $"colour type {colorType} is not supported"; return false; }
        if (colorType == 3 && palette is null) { error = "palette missing"; return false; }

        int stride = width * channels;
        // Each row starts with a filter byte, hence the + 1: three RGB pixels take 10 bytes.
        var raw = new byte[(stride + 1) * height];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length) { error = "image data too short"; return false; }
        }
        catch (InvalidDataException e) { error = "damaged image data: " + e.Message; return false; }

        var cur = new byte[stride];
        // Holds the unfiltered row above, as the two buffers swap after each row; its initial
        // zeros stand for the missing row above the first.
        var prev = new byte[stride];
        rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours lie one whole pixel away: a left, b above, c above left, with 0
                // outside the image. They must be unfiltered values, so a reads cur, not src.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int v = src[i];
                // The cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
                cur[i] = (byte)(f switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => v,
                });
            }
            if (f > 4) { error = $"bad row filter {f}"; return false; }
            int o = y * width * 4;
            for (int x = 0; x < width; x++, o += 4)
            {
                switch (colorType)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[x]; rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[x * 2]; rgba[o + 3] = cur[x * 2 + 1]; break;
                    case 2: rgba[o] = cur[x * 3]; rgba[o + 1] = cur[x * 3 + 1]; rgba[o + 2] = cur[x * 3 + 2]; rgba[o + 3] = 255; break;
                    case 6: Buffer.BlockCopy(cur, x * 4, rgba, o, 4); break;
                    case 3:
                        int p = cur[x];
                        // An index past the palette leaves the colour at 0, 0, 0; one past the
                        // alpha table is opaque.
                        if (p * 3 + 2 < palette!.Length) { rgba[o] = palette[p * 3]; rgba[o + 1] = palette[p * 3 + 1]; rgba[o + 2] = palette[p * 3 + 2]; }
                        rgba[o + 3] = paletteAlpha is not null && p < paletteAlpha.Length ? paletteAlpha[p] : (byte)255;
                        break;
                }
            }
            (cur, prev) = (prev, cur);
        }
        return true;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For a 10, b 20, c 12 the
    /// estimate is 18 and the distances are 8, 2, 6, so b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Number of distinct RGB colours of a decoded image (a blank picture has one).</summary>
    public static int CountColors(ReadOnlySpan<byte> rgba, int limit = 1 << 20)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            // Counting stops here, so a result equal to limit means at least that many.
            if (seen.Count >= limit) break;
        }
        return seen.Count;
    }
}
