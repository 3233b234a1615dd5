/*
 * Times Transporter turning a byte stream back into packages. Setup builds the whole stream once,
 * and each operation copies it piece by piece into one receive buffer, feeds the pieces to
 * processBytes and then calls Update until the queue is empty.
 */
using BenchmarkDotNet.Attributes;
using Session.Client;

namespace Shell.Bench.Net;

/// <summary>Stream assembly of 1 KB packages arriving in 1024-byte receives; 1 MB per operation.</summary>
[MemoryDiagnoser]
public class AssemblyBench
{
    /// <summary>
    /// With the 4 bytes of header a package is 1024 bytes, so 1024 of them make 1,048,576 bytes.
    /// </summary>
    private const int PackageBody = 1020;
    private const int Packages = 1024;
    private byte[] _stream = null!;
    private readonly byte[] _receive = new byte[StateObject.BufferSize];
    private Transporter _transporter = null!;
    /// <summary>
    /// Runs on across operations; returning it keeps the work observable.
    /// </summary>
    private int _handed;

    [GlobalSetup]
    public void Setup()
    {
        Session.Client.NetLog.Sink = static (_, _) => { };
        var package = PackageProtocol.encode(PackageType.PKG_DATA, new byte[PackageBody]);
        _stream = [.. Enumerable.Range(0, Packages).SelectMany(_ => package)];
        _transporter = new Transporter(_ => _handed++);
    }

    /// <summary>Bytes per operation: divide by the mean time for MB/s.</summary>
    public static int BytesPerOperation => Packages * (PackageBody + 4);

    [Benchmark]
    public int AssembleOneMegabyte()
    {
        for (var offset = 0; offset < _stream.Length; offset += _receive.Length)
        {
            // The last piece may be shorter than the buffer.
            var length = Math.Min(_receive.Length, _stream.Length - offset);
            Buffer.BlockCopy(_stream, offset, _receive, 0, length);
            _transporter.processBytes(_receive, 0, length);
        }
        // Empties the queue so that no package is left for the next operation to pay for.
        while (_transporter.QueuedCount > 0)
            _transporter.Update();
        return _handed;
    }
}
