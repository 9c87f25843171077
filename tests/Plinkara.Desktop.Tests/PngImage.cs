/*
 * Decodes a PNG screenshot into plain RGBA bytes so that tests can count pixels by colour. Decode
 * walks the chunks, takes size and format from IHDR, joins the IDAT data, inflates it and undoes
 * each row's filter. Anything outside the supported formats throws InvalidDataException instead of
 * giving a wrong picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Plinkara.Desktop.Tests;

/// <summary>Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Four bytes a pixel, rows top to bottom.</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Alpha is left out. Callers keep x below Width and y below Height. In an image 4 wide, pixel
    /// (1, 2) starts at byte (2 × 4 + 1) × 4 = 36.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        // A chunk opens with 8 bytes, a big-endian length and a four-letter type; fewer than that
        // left ends the walk.
        while (at + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8) throw new InvalidDataException($"bit depth {data[8]} is not supported");
                    // Colour type 2 is RGB and 6 is RGBA; palette and grey images are refused.
                    channels = data[9] switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"colour type {data[9]} is not supported"),
                    };
                    if (data[12] != 0) throw new InvalidDataException("interlaced PNGs are not supported");
                    break;
                case "IDAT":
                    // The IDAT chunks together hold one zlib stream, cut at arbitrary points, so
                    // they are joined before inflating.
                    idat.Write(data);
                    break;
            }
            // Length, type and the trailing checksum take 4 bytes each, 12 on top of the data.
            at += 12 + length;
            if (type == "IEND") break;
        }
        // Both sizes are still 0 if no IHDR was met.
        if (width <= 0 || height <= 0) throw new InvalidDataException("no image header");

        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row has one filter byte ahead of its pixels: 1280 RGB pixels take 3840 + 1 bytes.
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, so this one holds the finished row above.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left means the same channel one pixel back, so the step is the channel count,
                // and the first pixel has 0 there.
                int left = i >= channels ? row[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                };
                // The sum wraps at 256, as the format requires: 200 + 100 gives 44.
                row[i] = (byte)(src[i] + predicted);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = row[x * channels];
                rgba[o + 1] = row[x * channels + 1];
                rgba[o + 2] = row[x * channels + 2];
                rgba[o + 3] = channels == 4 ? row[x * channels + 3] : (byte)255;
            }
            (previous, row) = (row, previous);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks whichever of left, up and upper left is nearest to a + b - c, ties going in that
    /// order. For 10, 20 and 15 the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
