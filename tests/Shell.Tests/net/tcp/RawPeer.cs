using System.Net;
using System.Net.Sockets;

namespace Shell.Tests.Net;

/// <summary>A loopback peer that accepts one connection and writes exactly the bytes a test gives it.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Socket? _accepted;

    internal RawPeer() => _listener.Start();

    internal int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    internal Socket Accepted => _accepted ??= _listener.AcceptSocket();

    /// <summary>Writes and waits a moment so that each write arrives as its own read.</summary>
    internal void Write(params byte[][] chunks)
    {
        foreach (var chunk in chunks)
        {
            Accepted.Send(chunk);
            Thread.Sleep(30);
        }
    }

    internal static byte[] Frame(int length, byte fill)
    {
        var frame = new byte[4 + length];
        BitConverter.TryWriteBytes(frame.AsSpan(0, 4), length);
        Array.Fill(frame, fill, 4, length);
        return frame;
    }

    internal void CloseConnection() => Accepted.Close();

    public void Dispose()
    {
        _accepted?.Dispose();
        _listener.Dispose();
    }
}
