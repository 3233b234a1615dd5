namespace Shell.Fuzz;

/// <summary>
/// A seeded driver without instrumentation: random inputs and mutations of valid samples, so CI can
/// run every target for a short fixed budget and a failure is reproduced from its seed.
/// </summary>
public static class RandomDriver
{
    /// <summary>Runs the target on that many inputs; throws <see cref="FuzzFindingException"/> on a finding.</summary>
    public static void Run(string targetName, int seed, int iterations)
    {
        var target = FuzzTargets.All[targetName];
        var random = new Random(seed);
        var samples = Samples.For(targetName);
        for (var i = 0; i < iterations; i++)
        {
            var input = random.Next(4) == 0 ? RandomBytes(random) : Mutate(random, samples[random.Next(samples.Count)]);
            try
            {
                target(input);
            }
            catch (Exception e)
            {
                throw new FuzzFindingException(targetName, seed, i, input, e);
            }
        }
    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(0, 512)];
        random.NextBytes(bytes);
        return bytes;
    }

    private static readonly byte[] s_interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0x04, 0x05, 0x06, 0x07, 0x0A, 0x12];

    internal static byte[] Mutate(Random random, byte[] sample)
    {
        var bytes = new List<byte>(sample);
        var rounds = 1 + random.Next(4);
        for (var r = 0; r < rounds; r++)
        {
            var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when bytes.Count > 0:
                    bytes[at] = s_interesting[random.Next(s_interesting.Length)];
                    break;
                case 2:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                case 3 when bytes.Count > 0:
                    bytes.RemoveAt(at);
                    break;
                case 4 when bytes.Count > 0:
                    // Repeat a slice: several packages in one read, nested lengths that lie.
                    var length = 1 + random.Next(Math.Min(16, bytes.Count - at));
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
                default:
                    if (bytes.Count > 0)
                        bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }
        return [.. bytes];
    }
}
