using System.Buffers.Binary;
using System.Text;

namespace Brisvane.Tools;

/// <summary>Writes a macOS icon file (.icns) whose images are PNGs, the form macOS reads since 10.7.</summary>
public static class IcnsFile
{
    /// <summary>The entry types for PNG images, by pixel size and scale; the Retina types reuse the doubled size.</summary>
    public static readonly IReadOnlyList<(string Type, int Pixels)> Types =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>The icon file with an entry of every type in <see cref="Types"/> whose size <paramref name="pngs"/> holds.</summary>
    public static byte[] Build(IReadOnlyDictionary<int, byte[]> pngs)
    {
        ArgumentNullException.ThrowIfNull(pngs);
        var entries = Types.Where(t => pngs.ContainsKey(t.Pixels)).Select(t => (t.Type, Png: pngs[t.Pixels])).ToList();
        if (entries.Count == 0)
        {
            throw new ArgumentException("none of the sizes an icns file holds was given", nameof(pngs));
        }

        var file = new byte[8 + entries.Sum(e => 8 + e.Png.Length)];
        var span = file.AsSpan();
        Encoding.ASCII.GetBytes("icns", span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)file.Length);
        var offset = 8;
        foreach (var (type, png) in entries)
        {
            Encoding.ASCII.GetBytes(type, span[offset..]);
            BinaryPrimitives.WriteUInt32BigEndian(span[(offset + 4)..], (uint)(8 + png.Length));
            png.CopyTo(span[(offset + 8)..]);
            offset += 8 + png.Length;
        }

        return file;
    }

    /// <summary>The type and the bytes of every entry of an icns file; throws <see cref="FormatException"/> when it is not one.</summary>
    public static IReadOnlyList<(string Type, byte[] Data)> Read(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var span = file.AsSpan();
        if (span.Length < 8 || Encoding.ASCII.GetString(span[..4]) != "icns" || BinaryPrimitives.ReadUInt32BigEndian(span[4..]) != span.Length)
        {
            throw new FormatException("not an icns file");
        }

        var entries = new List<(string, byte[])>();
        for (var offset = 8; offset < span.Length;)
        {
            var length = offset + 8 <= span.Length ? (int)BinaryPrimitives.ReadUInt32BigEndian(span[(offset + 4)..]) : 0;
            if (length < 8 || offset + length > span.Length)
            {
                throw new FormatException($"the entry at {offset} of the icns file is cut off");
            }

            entries.Add((Encoding.ASCII.GetString(span.Slice(offset, 4)), span.Slice(offset + 8, length - 8).ToArray()));
            offset += length;
        }

        return entries;
    }
}
