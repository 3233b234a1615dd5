using System.Diagnostics;

namespace Shell.Fuzz;

/// <summary>
/// A seeded driver without instrumentation: random inputs and mutations of valid samples, so CI can
/// run every target for a short fixed budget and a failure is reproduced from its seed.
/// </summary>
public static class RandomDriver
{
    /// <summary>An input slower than this is a hang. Generous: a loaded CI machine is slow, a loop is endless.</summary>
    public static readonly TimeSpan InputTimeLimit = TimeSpan.FromSeconds(10);

    // Managed bytes one input may allocate: a believed length field asks for far more than any sample needs.
    internal const long AllocationLimit = 64L << 20;

    /// <summary>Runs the target on that many inputs; throws <see cref="FuzzFindingException"/> on a finding.</summary>
    public static void Run(string targetName, int seed, int iterations) =>
        Run(targetName, FuzzTargets.All[targetName], Samples.For(targetName), seed, iterations);

    internal static void Run(string targetName, FuzzTarget target, List<byte[]> samples, int seed, int iterations)
    {
        var random = new Random(seed);
        var watch = new Stopwatch();
        using var watchdog = new Watchdog(targetName, seed);
        for (var i = 0; i < iterations; i++)
        {
            var input = random.Next(4) == 0 ? RandomBytes(random) : Mutate(random, samples[random.Next(samples.Count)]);
            watchdog.Begin(i, input);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            try
            {
                target(input);
            }
            catch (Exception e)
            {
                throw new FuzzFindingException(targetName, seed, i, input, e);
            }
            finally
            {
                watchdog.End();
            }
            if (watch.Elapsed > InputTimeLimit)
                throw new FuzzFindingException(targetName, seed, i, input, new TimeoutException($"the input took {watch.Elapsed.TotalSeconds:0.0} s"));
            var grown = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (grown > AllocationLimit)
                throw new FuzzFindingException(targetName, seed, i, input, new InsufficientMemoryException($"the input allocated {grown >> 20} MB"));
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

    /// <summary>
    /// Ends the process on an input that never returns: a loop cannot be interrupted from outside,
    /// so the input is printed first and the process fails instead of hanging the campaign or CI.
    /// </summary>
    private sealed class Watchdog : IDisposable
    {
        private readonly string _target;
        private readonly int _seed;
        private readonly Timer _timer;
        private readonly Lock _lock = new();
        private int _iteration = -1;
        private byte[]? _input;
        private long _started;

        public Watchdog(string target, int seed)
        {
            _target = target;
            _seed = seed;
            _timer = new Timer(_ => Check(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        }

        public void Begin(int iteration, byte[] input)
        {
            lock (_lock)
            {
                _iteration = iteration;
                _input = input;
                _started = Stopwatch.GetTimestamp();
            }
        }

        public void End()
        {
            lock (_lock)
                _input = null;
        }

        private void Check()
        {
            string message;
            lock (_lock)
            {
                // Six times the limit: an input merely slow is reported by the driver when it returns.
                if (_input is null || Stopwatch.GetElapsedTime(_started) < InputTimeLimit * 6)
                    return;
                message = $"{_target}: seed {_seed}, input {_iteration}: {Convert.ToHexString(_input)}: hangs";
            }
            Console.Error.WriteLine(message);
            Environment.FailFast(message);
        }

        public void Dispose() => _timer.Dispose();
    }
}
