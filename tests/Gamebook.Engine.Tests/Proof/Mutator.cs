using System.Text;

namespace Gamebook.Testing;

/// <summary>Seeded mutations of a valid input: flipped bits, odd bytes, cut, doubled and shuffled ranges, and hostile tokens.</summary>
public sealed class Mutator(int seed)
{
    private static readonly byte[] Interesting = [0, 1, 0x7F, 0x80, 0xFF, 0xFE, (byte)'<', (byte)'>', (byte)'"', (byte)'{', (byte)'['];
    private readonly Random random = new(seed);

    /// <summary>How many inputs a fuzzer runs: FUZZ_INPUTS, or a short run by default.</summary>
    public static int Inputs => int.TryParse(Environment.GetEnvironmentVariable("FUZZ_INPUTS"), out var n) && n > 0 ? n : 300;

    public byte[] Mutate(byte[] input)
    {
        var bytes = new List<byte>(input);
        var rounds = 1 + random.Next(4);
        for (var r = 0; r < rounds; r++)
        {
            if (bytes.Count == 0)
            {
                bytes.Add((byte)random.Next(256));
                continue;
            }

            var at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = Interesting[random.Next(Interesting.Length)];
                    break;
                case 2:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(64)));
                    break;
                case 3:
                    var length = Math.Min(bytes.Count - at, 1 + random.Next(256));
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                case 4:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 5:
                    var noise = new byte[1 + random.Next(16)];
                    random.NextBytes(noise);
                    bytes.InsertRange(at, noise);
                    break;
                default:
                    bytes[at] = (byte)random.Next(256);
                    break;
            }
        }

        return [.. bytes];
    }

    public string Mutate(string input, params string[] tokens)
    {
        if (tokens.Length > 0 && random.Next(2) == 0)
        {
            var text = new StringBuilder(input);
            for (var r = 1 + random.Next(4); r > 0; r--)
            {
                text.Insert(random.Next(text.Length + 1), tokens[random.Next(tokens.Length)]);
            }

            return text.ToString();
        }

        return Encoding.UTF8.GetString(Mutate(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>
    /// Runs one input with a time limit, so that a hang is a finding rather than a stuck test run
    /// (a limit far above any input's time, so that a busy machine is never taken for a hang).
    /// </summary>
    public static void WithinAMinute(Action run, string what)
    {
        var task = Task.Run(run);
        if (!task.Wait(TimeSpan.FromMinutes(1)))
        {
            Assert.Fail($"{what} did not finish within a minute");
        }
    }
}
