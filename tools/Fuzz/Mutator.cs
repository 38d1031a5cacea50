namespace Fuzz;

/// <summary>
/// Makes inputs from a corpus of good ones with a seeded random source: flipped bits, bytes set to edge values,
/// bytes inserted, removed and repeated, cuts, and splices of two corpus entries. The same seed makes the same inputs.
/// </summary>
public sealed class Mutator(int seed, IReadOnlyList<byte[]> corpus)
{
    private static readonly byte[] Edges = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, (byte)'-', (byte)'9', (byte)'e', (byte)'"', (byte)'\n', (byte)' '];
    private readonly Random _random = new(seed);

    /// <summary>A mutation of a corpus entry drawn at random.</summary>
    public byte[] Next() => Mutate(corpus[_random.Next(corpus.Count)]);

    /// <summary>A mutation of <paramref name="good"/> (splices take from the corpus).</summary>
    public byte[] Mutate(byte[] good)
    {
        var input = new List<byte>(good);
        int edits = 1 + _random.Next(_random.Next(8) == 0 ? 32 : 4);
        for (int e = 0; e < edits; e++)
        {
            int at = input.Count == 0 ? 0 : _random.Next(input.Count);
            switch (_random.Next(8))
            {
                case 0 when input.Count > 0: input[at] ^= (byte)(1 << _random.Next(8)); break;
                case 1 when input.Count > 0: input[at] = Edges[_random.Next(Edges.Length)]; break;
                case 2: input.Insert(at, (byte)_random.Next(256)); break;
                case 3 when input.Count > 0: input.RemoveRange(at, Math.Min(input.Count - at, 1 + _random.Next(8))); break;
                case 4 when input.Count > 0:
                    var len = Math.Min(input.Count - at, 1 + _random.Next(16));
                    input.InsertRange(at, input.GetRange(at, len));
                    break;
                case 5 when input.Count > 0: input.RemoveRange(at, input.Count - at); break;
                case 6:
                    var other = corpus[_random.Next(corpus.Count)];
                    if (other.Length > 0)
                    {
                        var from = _random.Next(other.Length);
                        input.InsertRange(at, other.AsSpan(from, Math.Min(other.Length - from, 1 + _random.Next(64))).ToArray());
                    }
                    break;
                default:
                    // A number of its own, as text: huge, negative, not a number.
                    var numbers = new[] { "1e39", "-0", "NaN", "9999999999", "-2147483649", "0.0000001", "Infinity" };
                    input.InsertRange(at, System.Text.Encoding.ASCII.GetBytes(numbers[_random.Next(numbers.Length)]));
                    break;
            }
        }
        return input.ToArray();
    }
}
