/*
 * Changes a copy of one input by one to four random steps, so neither the input nor the corpus
 * arrays are altered. Mutate runs the steps and cuts the result to size; Step draws a position and
 * an operation, with Token and ReplaceNumber supplying format pieces and numbers. The Random is
 * shared by all of them and moves on with each draw, so the same seed repeats the same results
 * only when the calls come in the same order.
 */
using System.Text;

namespace ParkGuide.Fuzz;

/// <summary>
/// Makes new inputs from old ones: bit flips, interesting bytes and numbers, cuts, copies,
/// splices of two inputs, format tokens, and runs of one piece repeated (deep nesting).
/// </summary>
public sealed class Mutator(Random random, IReadOnlyList<string> tokens)
{
    /// <summary>The largest input made; a reader's own size caps are tested by its unit tests.</summary>
    public const int MaxLength = 1 << 20;

    private static readonly byte[] InterestingBytes = [0, 1, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'\\', (byte)'{', (byte)'}',
        (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'<', (byte)'>', (byte)'\n', (byte)'$', (byte)'*', (byte)'-', (byte)'.'];

    private static readonly string[] CommonTokens =
    [
        "\\ud800", "\\udfff", "\\ud83c\\udfa1", "\\u0000", "null", "true", "false", "[]", "{}", "\"\"", "1e39", "-1e39",
        "1e300", "-17.1", "6.8e37", "99999999999", "-9223372036854775809", "0.0", "-0", "1.5", "NaN", "Infinity",
        "\u00e9", "\U0001F3A1", "\uFEFF", "\r\n", "&amp;", "<![CDATA[", "]]>",
    ];

    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus)
    {
        var data = new List<byte>(input);
        var steps = 1 + random.Next(4);
        for (var i = 0; i < steps; i++) Step(data, corpus);
        // Steps may grow the data past the limit in between; the cut comes once, at the end.
        if (data.Count > MaxLength) data.RemoveRange(MaxLength, data.Count - MaxLength);
        return data.ToArray();
    }

    private void Step(List<byte> data, IReadOnlyList<byte[]> corpus)
    {
        var at = data.Count == 0 ? 0 : random.Next(data.Count);
        // A case whose guard fails falls to default, so empty data still grows by a repeated
        // token.
        switch (random.Next(10))
        {
            case 0 when data.Count > 0:
                data[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[at] = InterestingBytes[random.Next(InterestingBytes.Length)];
                break;
            case 2 when data.Count > 0:
                // Half the time up to 16 bytes go, otherwise up to a quarter of the data: at most
                // 100 of 400. The outer minimum stops the cut at the end.
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(random.Next(2) == 0 ? 16 : Math.Max(1, data.Count / 4))));
                break;
            case 3 when data.Count > 0:
            {
                var length = Math.Min(data.Count - at, 1 + random.Next(64));
                var copy = data.GetRange(at, length);
                data.InsertRange(random.Next(data.Count + 1), copy);
                break;
            }
            case 4:
            case 5:
                data.InsertRange(at, Encoding.UTF8.GetBytes(Token()));
                break;
            case 6 when corpus.Count > 0:
            {
                var other = corpus[random.Next(corpus.Count)];
                var from = other.Length == 0 ? 0 : random.Next(other.Length);
                // Keeps the head before the position and appends the other input's tail.
                data.RemoveRange(at, data.Count - at);
                data.AddRange(other.AsSpan(from).ToArray());
                break;
            }
            case 7 when data.Count > 0:
                data.RemoveRange(at, data.Count - at);
                break;
            case 8:
                ReplaceNumber(data, at);
                break;
            default:
            {
                // One piece repeated: nesting, long words, long runs of one character.
                var piece = data.Count > 0 && random.Next(2) == 0
                    ? data.GetRange(at, Math.Min(data.Count - at, 1 + random.Next(4)))
                    : new List<byte>(Encoding.UTF8.GetBytes(Token()));
                // Doubling gives 1 to 8192 copies, with short and long runs equally likely; the
                // loop also stops once the run reaches half of MaxLength.
                var times = 1 << random.Next(14);
                var run = new List<byte>(piece.Count * times);
                for (var i = 0; i < times && run.Count < MaxLength / 2; i++) run.AddRange(piece);
                data.InsertRange(at, run);
                break;
            }
        }
    }

    private string Token() =>
        random.Next(3) == 0 && tokens.Count > 0 ? tokens[random.Next(tokens.Count)] : CommonTokens[random.Next(CommonTokens.Length)];

    /// <summary>Puts an interesting number where a run of digits was (or at the place when there is none).</summary>
    private void ReplaceNumber(List<byte> data, int at)
    {
        // Searches forward only. From the start of "a12.5b" it replaces "12.5"; a date such as
        // 2026-06-01 goes as one run, because '-' counts as part of a number, but a minus before
        // the first digit stays.
        var start = at;
        while (start < data.Count && !char.IsAsciiDigit((char)data[start])) start++;
        if (start == data.Count) start = at;
        var end = start;
        while (end < data.Count && (char.IsAsciiDigit((char)data[end]) || data[end] is (byte)'.' or (byte)'e' or (byte)'E' or (byte)'-'))
            end++;
        data.RemoveRange(start, end - start);
        string[] numbers = ["0", "-1", "1e39", "-1e39", "1e300", "6.8e37", "-17.1", "99999999999", "2147483648", "4294967296", "1e-400", "0.000001"];
        data.InsertRange(start, Encoding.ASCII.GetBytes(numbers[random.Next(numbers.Length)]));
    }
}
