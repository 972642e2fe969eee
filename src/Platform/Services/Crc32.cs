/*
 * Computes a checksum over data that may arrive in pieces: begin with Start, pass each result into
 * the next Update, then call Finish once.
 */
namespace DepotShift.Platform.Services;

/// <summary>CRC-32 (IEEE, as zip uses it).</summary>
internal static class Crc32
{
    public const uint Start = 0xFFFFFFFFu;

    private static readonly uint[] Table = MakeTable();

    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            // The low byte of crc ^ b selects an entry that already holds eight single-bit steps,
            // so one lookup handles a whole byte.
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            t[i] = c;
        }

        return t;
    }
}
