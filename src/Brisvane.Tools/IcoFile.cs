using System.Buffers.Binary;

namespace Brisvane.Tools;

/// <summary>
/// Writes a Windows icon file whose images are PNGs (read by Windows Vista and later, and by the resource
/// compiler that embeds the icon in the executable).
/// </summary>
public static class IcoFile
{
    private const int HeaderBytes = 6;
    private const int EntryBytes = 16;

    /// <summary>The icon file holding <paramref name="images"/>: square PNGs of 1 to 256 pixels, smallest first by custom.</summary>
    public static byte[] Build(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        if (images.Count is 0 or > ushort.MaxValue)
        {
            throw new ArgumentException("an icon file holds 1 to 65535 images", nameof(images));
        }

        var length = HeaderBytes + (EntryBytes * images.Count) + images.Sum(i => i.Png.Length);
        var file = new byte[length];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Count);
        var offset = HeaderBytes + (EntryBytes * images.Count);
        for (var i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            if (size is < 1 or > 256)
            {
                throw new ArgumentException($"icon images are 1 to 256 pixels, not {size}", nameof(images));
            }

            var entry = span.Slice(HeaderBytes + (EntryBytes * i), EntryBytes);

            // A width or height of 256 is written as 0.
            entry[0] = (byte)(size & 0xFF);
            entry[1] = (byte)(size & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }

        return file;
    }

    /// <summary>The size and the bytes of every image in an icon file; throws <see cref="FormatException"/> when it is not one.</summary>
    public static IReadOnlyList<(int Size, byte[] Data)> Read(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var span = file.AsSpan();
        if (span.Length < HeaderBytes || BinaryPrimitives.ReadUInt16LittleEndian(span) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(span[2..]) != 1)
        {
            throw new FormatException("not an icon file");
        }

        var count = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (span.Length < HeaderBytes + (EntryBytes * count))
        {
            throw new FormatException("the icon file ends inside its directory");
        }

        var images = new List<(int, byte[])>(count);
        for (var i = 0; i < count; i++)
        {
            var entry = span.Slice(HeaderBytes + (EntryBytes * i), EntryBytes);
            var size = entry[0] == 0 ? 256 : entry[0];
            var bytes = BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            if (offset + (long)bytes > span.Length)
            {
                throw new FormatException($"image {i} of the icon file lies past its end");
            }

            images.Add((size, span.Slice((int)offset, (int)bytes).ToArray()));
        }

        return images;
    }
}
