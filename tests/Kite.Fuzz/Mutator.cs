using System.Text;
using Kite.Engine.Assets;

namespace Kite.Fuzz;

/// <summary>
/// Changes an input a little, the way damage and malice do: flipped bits, bytes put in, cut out or repeated,
/// numbers at their edges, text that is not valid UTF-8, pieces of other inputs. A zip is also changed inside:
/// one entry is mutated and the archive rebuilt with good checksums, so that the parsers behind the zip reader
/// see the damage too.
/// </summary>
public sealed class Mutator(int seed)
{
    readonly Random _rng = new(seed);

    static readonly byte[][] Tokens =
    [
        [0xFF], [0xC0, 0xAF], [0xE4, 0xB8], [0xED, 0xA0, 0x80], "\\ud800"u8.ToArray(), "\\udc00\\ud800"u8.ToArray(),
        "\0"u8.ToArray(), "\""u8.ToArray(), "{"u8.ToArray(), "}"u8.ToArray(), "["u8.ToArray(), "|"u8.ToArray(), "\n"u8.ToArray(),
        "-1"u8.ToArray(), "1e400"u8.ToArray(), "2147483648"u8.ToArray(), "-9223372036854775809"u8.ToArray(), "NaN"u8.ToArray(),
        "../"u8.ToArray(), "/etc/passwd"u8.ToArray(), "null"u8.ToArray(), "<!DOCTYPE x [<!ENTITY e \"e\">]>"u8.ToArray(), "&e;"u8.ToArray(),
    ];

    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus)
    {
        if (input.AsSpan().StartsWith("PK"u8) && _rng.Next(2) == 0 && MutateInside(input, corpus) is { } rebuilt) return rebuilt;
        var data = new List<byte>(input);
        var rounds = 1 + _rng.Next(4);
        for (var r = 0; r < rounds; r++) Step(data, corpus);
        return [.. data];
    }

    void Step(List<byte> data, IReadOnlyList<byte[]> corpus)
    {
        var at = data.Count == 0 ? 0 : _rng.Next(data.Count);
        switch (_rng.Next(8))
        {
            case 0 when data.Count > 0: data[at] ^= (byte)(1 << _rng.Next(8)); break;
            case 1 when data.Count > 0: data[at] = (byte)_rng.Next(256); break;
            case 2: data.InsertRange(at, Tokens[_rng.Next(Tokens.Length)]); break;
            case 3 when data.Count > 0: data.RemoveRange(at, Math.Min(data.Count - at, 1 + _rng.Next(16))); break;
            case 4 when data.Count > 0:
                var len = Math.Min(data.Count - at, 1 + _rng.Next(64));
                var piece = data.GetRange(at, len);
                data.InsertRange(_rng.Next(data.Count + 1), piece);
                break;
            case 5 when corpus.Count > 0:
                var other = corpus[_rng.Next(corpus.Count)];
                if (other.Length == 0) break;
                var start = _rng.Next(other.Length);
                data.InsertRange(at, other.AsSpan(start, Math.Min(other.Length - start, 1 + _rng.Next(64))).ToArray());
                break;
            case 6 when data.Count >= 4:
                // A 32-bit field set to an edge value (zip sizes, offsets and counts are little-endian).
                var edge = new[] { 0, 1, -1, int.MaxValue, int.MinValue, 0xFFFF, 0x10000 }[_rng.Next(7)];
                var pos = _rng.Next(data.Count - 3);
                var bytes = BitConverter.GetBytes(edge);
                for (var i = 0; i < 4; i++) data[pos + i] = bytes[i];
                break;
            case 7 when data.Count > 0: data.RemoveRange(at, data.Count - at); break;
            default: data.Insert(at, (byte)_rng.Next(256)); break;
        }
    }

    byte[]? MutateInside(byte[] zip, IReadOnlyList<byte[]> corpus)
    {
        SortedDictionary<string, byte[]> entries;
        try
        {
            using var ms = new MemoryStream(zip);
            entries = DeterministicZip.ReadAll(ms, "seed");
        }
        catch (BundleException) { return null; }
        if (entries.Count == 0) return null;
        var name = entries.Keys.ElementAt(_rng.Next(entries.Count));
        var data = new List<byte>(entries[name]);
        var rounds = 1 + _rng.Next(3);
        for (var r = 0; r < rounds; r++) Step(data, corpus);
        entries[name] = [.. data];
        return DeterministicZip.Write(entries);
    }

    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
}
