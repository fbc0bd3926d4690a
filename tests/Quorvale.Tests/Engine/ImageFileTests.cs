/*
 * Checks the image writers byte by byte against the PNG and ICO layouts, and the software canvas
 * by the pixels it yields. The PNG test splits the file with the Chunks helper and unpacks the
 * pixel data; the ICO test walks the directory entries and the pictures they point to. The canvas
 * tests read back RGBA bytes, four per pixel, row after row from the top left.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quorvale.Engine.Rendering;
using Quorvale.Game.Art;

namespace Quorvale.Tests.Engine;

/// <summary>Pictures painted without a GPU and written as PNG and ICO files (the application icon).</summary>
public class ImageFileTests
{
    [Fact]
    public void The_checksum_is_the_one_png_readers_expect()
    {
        // Every PNG ends with this very chunk; its CRC is fixed by the format.
        Assert.Equal(0xAE426082u, ImageFiles.Crc32("IEND"u8));
    }

    [Fact]
    public void A_png_holds_the_pixels_row_by_row()
    {
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120];
        var png = ImageFiles.Png(rgba, 3, 2);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = Chunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        Assert.All(chunks, c => Assert.True(c.CrcMatches, $"{c.Type} has a wrong checksum"));
        // IHDR starts with width and height as big-endian integers; then come 8 bits per channel
        // and colour type 6, which is RGBA.
        var header = chunks[0].Data;
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        Assert.Equal(new byte[] { 8, 6 }, header[8..10]);

        using var unpacked = new MemoryStream();
        using (var z = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress)) z.CopyTo(unpacked);
        // PNG puts a filter byte before each row, and 0 means unfiltered. Two rows of three pixels
        // give 2 * (1 + 12) = 26 bytes.
        byte[] rows = [0, .. rgba[..12], 0, .. rgba[12..]];
        Assert.Equal(rows, unpacked.ToArray());
    }

    [Fact]
    public void An_ico_lists_each_picture_with_its_size_and_place()
    {
        var small = ImageFiles.Png(new byte[16 * 16 * 4], 16, 16);
        var large = ImageFiles.Png(new byte[256 * 256 * 4], 256, 256);
        var ico = ImageFiles.Ico([(16, small), (256, large)]);

        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        (int Side, byte[] Png)[] expected = [(16, small), (0, large)]; // 0 stands for 256
        // Pictures follow the 6-byte header and two 16-byte entries, so the first begins at 38 and
        // each next one where the last ended.
        int offset = 6 + 2 * 16;
        for (int i = 0; i < 2; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            Assert.Equal(expected[i].Side, entry[0]);
            Assert.Equal(expected[i].Side, entry[1]);
            Assert.Equal(expected[i].Png.Length, BinaryPrimitives.ReadInt32LittleEndian(entry[8..]));
            Assert.Equal(offset, BinaryPrimitives.ReadInt32LittleEndian(entry[12..]));
            Assert.Equal(expected[i].Png, ico.AsSpan(offset, expected[i].Png.Length).ToArray());
            offset += expected[i].Png.Length;
        }
        Assert.Equal(offset, ico.Length);
    }

    [Fact]
    public void The_pixel_canvas_covers_edges_by_their_share_and_blends_over()
    {
        var canvas = new PixelCanvas(4, 1);
        canvas.FillRect(0, 0, 1.5f, 1, new Color4(1, 0, 0, 1));     // pixel 0 full, pixel 1 half
        canvas.FillRect(0, 0, 1, 1, new Color4(0, 0, 1, 0.5f));     // half-transparent blue over pixel 0
        var rgba = canvas.ToRgba();
        // Half blue over full red gives 127.5 in both channels, rounded up to 128, and the pixel
        // stays opaque.
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, rgba[0..4]);
        // Half coverage lowers alpha alone; red stays 255, so the colours are not premultiplied.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, rgba[4..8]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, rgba[8..12]);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void The_icon_paints_an_opaque_tile_with_see_through_corners(int size)
    {
        var canvas = PixelCanvas.Paint(AppIcon.Sprite, size);
        Assert.Equal((size, size), (canvas.PixelWidth, canvas.PixelHeight));
        var rgba = canvas.ToRgba();
        byte Alpha(int x, int y) => rgba[(y * size + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        // A point just inside the left edge: x is 3 at size 16 and 33 at size 256.
        Assert.Equal(255, Alpha(size / 8 + 1, size / 2));
    }

    /// <summary>
    /// Splits a PNG into its chunks and recomputes each checksum. A length that runs past the end
    /// of the data makes the slicing throw, which fails the test.
    /// </summary>
    private static List<(string Type, byte[] Data, bool CrcMatches)> Chunks(byte[] png)
    {
        var list = new List<(string, byte[], bool)>();
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // Type and data together, because the checksum covers both but not the length field.
            var typed = png.AsSpan(at + 4, 4 + length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            list.Add((System.Text.Encoding.ASCII.GetString(typed[..4]), typed[4..].ToArray(), crc == ImageFiles.Crc32(typed)));
            // Length, type and checksum take 4 bytes each, so an empty chunk such as IEND advances
            // by 12.
            at += 12 + length;
        }
        return list;
    }
}
