using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Lumaron.Engine.IO;

/// <summary>What a bundle archive may hold before it is refused.</summary>
public sealed record BundleLimits
{
    public int MaxEntries { get; init; } = 4096;
    public long MaxTotalBytes { get; init; } = 512L * 1024 * 1024;
    /// <summary>Largest accepted inflated/stored size ratio of one entry.</summary>
    public int MaxRatio { get; init; } = 200;
    /// <summary>Entries up to this inflated size skip the ratio test: tiny text compresses very well.</summary>
    public long RatioFloorBytes { get; init; } = 64 * 1024;

    public static readonly BundleLimits Default = new();
}

/// <summary>
/// A bundle's zip archive, read entirely in memory (never extracted to disk) and checked on the
/// way: entry names must be plain relative paths, the declared sizes must fit the limits, and
/// inflating may never produce more than an entry declared.
/// </summary>
public static class BundleArchive
{
    /// <summary>The inflated entries by name, or null with a reason. Never throws.</summary>
    public static Dictionary<string, byte[]> Read(byte[] data, BundleLimits limits, out string error)
    {
        limits ??= BundleLimits.Default;
        try
        {
            return ReadCore(data, limits, out error);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            error = $"not a readable zip archive: {ex.Message}";
            return null;
        }
    }

    private static Dictionary<string, byte[]> ReadCore(byte[] data, BundleLimits limits, out string error)
    {
        if (data == null || data.Length == 0) { error = "the file is empty"; return null; }
        if (data.Length < 22 || !(data[0] == 'P' && data[1] == 'K')) { error = "not a zip archive"; return null; }
        // The end record's count is checked before the directory is parsed, so a huge
        // directory costs nothing.
        if (DeclaredEntryCount(data) is { } declared && declared > limits.MaxEntries)
        {
            error = $"too many entries ({declared}, at most {limits.MaxEntries})";
            return null;
        }

        using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        var entries = zip.Entries;
        if (entries.Count > limits.MaxEntries)
        {
            error = $"too many entries ({entries.Count}, at most {limits.MaxEntries})";
            return null;
        }

        // First the declarations, so nothing is inflated from an archive that will be refused.
        long total = 0;
        var files = new List<ZipArchiveEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            var name = e.FullName;
            if (name.EndsWith('/') && e.Length == 0) continue; // folder entry
            if (!IsSafeName(name, out var why)) { error = $"entry '{Printable(name)}' refused: {why}"; return null; }
            if (!seen.Add(name)) { error = $"entry '{name}' appears twice"; return null; }
            if (e.Length < 0 || e.Length > limits.MaxTotalBytes) { error = $"entry '{name}' is too large ({e.Length} bytes)"; return null; }
            total += e.Length;
            if (total > limits.MaxTotalBytes) { error = $"the entries inflate to more than {limits.MaxTotalBytes} bytes"; return null; }
            if (e.Length > limits.RatioFloorBytes && e.Length > Math.Max(1, e.CompressedLength) * limits.MaxRatio)
            {
                error = $"entry '{name}' inflates {e.Length / Math.Max(1, e.CompressedLength)}:1 (at most {limits.MaxRatio}:1): refused as a zip bomb";
                return null;
            }
            files.Add(e);
        }

        // Then the data, counted as it comes: headers can lie.
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        Span<byte> probe = stackalloc byte[1];
        foreach (var e in files)
        {
            var buffer = new byte[e.Length];
            using var s = e.Open();
            var read = 0;
            while (read < buffer.Length)
            {
                var n = s.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < buffer.Length) { error = $"entry '{e.FullName}' is truncated ({read} of {buffer.Length} bytes)"; return null; }
            if (s.Read(probe) != 0) { error = $"entry '{e.FullName}' inflates beyond its declared {buffer.Length} bytes"; return null; }
            if (Crc32(buffer) != e.Crc32) { error = $"entry '{e.FullName}' is damaged (checksum mismatch)"; return null; }
            result[e.FullName] = buffer;
        }
        error = "";
        return result;
    }

    /// <summary>A plain relative path: no "..", ".", empty segments, leading slash, drive, backslash or control characters.</summary>
    public static bool IsSafeName(string name, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(name)) { why = "empty name"; return false; }
        if (name.Contains('\\')) { why = "backslash in name"; return false; }
        if (name[0] == '/') { why = "absolute path"; return false; }
        if (name.Length >= 2 && name[1] == ':') { why = "drive path"; return false; }
        foreach (var ch in name)
            if (char.IsControl(ch)) { why = "control character in name"; return false; }
        foreach (var segment in name.Split('/'))
        {
            if (segment == "..") { why = "'..' segment"; return false; }
            if (segment is "" or ".") { why = "empty or '.' segment"; return false; }
        }
        return true;
    }

    private static string Printable(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s) sb.Append(char.IsControl(ch) ? '?' : ch);
        return sb.ToString();
    }

    /// <summary>The entry count of the classic end-of-directory record, when one is found.</summary>
    private static int? DeclaredEntryCount(byte[] data)
    {
        var lowest = Math.Max(0, data.Length - 22 - 0xFFFF);
        for (var i = data.Length - 22; i >= lowest; i--)
        {
            if (data[i] != 0x50 || data[i + 1] != 0x4B || data[i + 2] != 0x05 || data[i + 3] != 0x06) continue;
            var count = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(i + 10));
            return count == 0xFFFF ? null : count; // zip64: the reader counts after parsing
        }
        return null;
    }

    // --- writing -----------------------------------------------------------------------

    // 1980-01-01 00:00, the earliest DOS time: fixed so that equal content gives equal bytes.
    private const ushort DosTime = 0;
    private const ushort DosDate = (0 << 9) | (1 << 5) | 1;

    /// <summary>
    /// Writes the entries as a zip archive, sorted by name with fixed times and attributes, so the
    /// same entries always give the same bytes. PNG entries are stored (they are compressed already).
    /// </summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        var sorted = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        var out_ = new MemoryStream();
        var central = new MemoryStream();
        var count = 0;
        string previous = null;
        foreach (var (name, data) in sorted)
        {
            if (!IsSafeName(name, out var why)) throw new ArgumentException($"entry '{name}': {why}");
            if (name == previous) throw new ArgumentException($"entry '{name}' given twice");
            previous = name;
            var stored = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || data.Length == 0;
            var payload = stored ? data : Deflate(data);
            if (!stored && payload.Length >= data.Length) { stored = true; payload = data; }
            var nameBytes = Encoding.UTF8.GetBytes(name);
            var crc = Crc32(data);
            var offset = checked((uint)out_.Length);
            var method = (ushort)(stored ? 0 : 8);

            WriteU32(out_, 0x04034B50);
            WriteU16(out_, 20); WriteU16(out_, 0x0800); WriteU16(out_, method);
            WriteU16(out_, DosTime); WriteU16(out_, DosDate);
            WriteU32(out_, crc); WriteU32(out_, checked((uint)payload.Length)); WriteU32(out_, checked((uint)data.Length));
            WriteU16(out_, (ushort)nameBytes.Length); WriteU16(out_, 0);
            out_.Write(nameBytes);
            out_.Write(payload);

            WriteU32(central, 0x02014B50);
            WriteU16(central, 20); WriteU16(central, 20); WriteU16(central, 0x0800); WriteU16(central, method);
            WriteU16(central, DosTime); WriteU16(central, DosDate);
            WriteU32(central, crc); WriteU32(central, (uint)payload.Length); WriteU32(central, (uint)data.Length);
            WriteU16(central, (ushort)nameBytes.Length); WriteU16(central, 0); WriteU16(central, 0);
            WriteU16(central, 0); WriteU16(central, 0); WriteU32(central, 0);
            WriteU32(central, offset);
            central.Write(nameBytes);
            count++;
        }
        if (count > 0xFFFF) throw new ArgumentException("too many entries for a bundle archive");
        var centralOffset = checked((uint)out_.Length);
        central.Position = 0;
        central.CopyTo(out_);
        WriteU32(out_, 0x06054B50);
        WriteU16(out_, 0); WriteU16(out_, 0);
        WriteU16(out_, (ushort)count); WriteU16(out_, (ushort)count);
        WriteU32(out_, (uint)central.Length); WriteU32(out_, centralOffset);
        WriteU16(out_, 0);
        return out_.ToArray();
    }

    private static byte[] Deflate(byte[] data)
    {
        var ms = new MemoryStream();
        using (var d = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) d.Write(data);
        return ms.ToArray();
    }

    private static void WriteU16(Stream s, ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); s.Write(b); }
    private static void WriteU32(Stream s, uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); s.Write(b); }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
