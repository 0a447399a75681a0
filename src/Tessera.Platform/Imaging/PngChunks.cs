using System.Buffers.Binary;

namespace Tessera.Platform.Imaging;

/// <summary>Checks the chunk checksums of a PNG file, which some decoders let pass.</summary>
internal static class PngChunks
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// What is damaged in the PNG, or none when every complete chunk carries its right checksum. A file cut off in
    /// the middle of a chunk is not called damaged here: the decoder decodes the rows it holds.
    /// </summary>
    public static string? FindDamage(ReadOnlySpan<byte> bytes)
    {
        var pos = 8;
        while (pos + 12 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes[pos..]);
            if (length > int.MaxValue) return $"a chunk claims {length} bytes";
            if (length > (uint)(bytes.Length - pos - 12)) return null;
            var typeAndData = bytes.Slice(pos + 4, 4 + (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(bytes[(pos + 8 + (int)length)..]);
            if (Crc32(typeAndData) != stored) return $"the checksum of chunk {System.Text.Encoding.ASCII.GetString(typeAndData[..4])} is wrong";
            if (typeAndData.StartsWith("IEND"u8)) return null;
            pos += 12 + (int)length;
        }
        return null;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
