using System.Net.Sockets;
using Velmora.DevServer;
using Velmora.DevServer.Protocol;

namespace Velmora.Tests.DevServer;

/// <summary>
/// A bare client socket on a DevServer port, written by hand from the byte layouts: for links
/// that behave as no real client does (stalling, flooding) and a server that must cope.
/// </summary>
internal sealed class RawLink : IAsyncDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private int _sequence;

    private RawLink(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
    }

    public static async Task<RawLink> ConnectAsync(int port)
    {
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(DevServerInfo.Host, port);
        return new RawLink(tcp);
    }

    public Task SendAsync(params byte[] bytes) => _stream.WriteAsync(bytes).AsTask();

    /// <summary>Sends a client packet with the next sequence byte after it.</summary>
    public Task SendSequencedAsync(params byte[] record) =>
        SendAsync(record.Append(SequenceTableSource.Table[_sequence++ % SequenceTableSource.Table.Length]).ToArray());

    /// <summary>Reads the server's opening (phase 1, then the handshake) and answers it with the same id.</summary>
    public async Task CompleteHandshakeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var opening = new byte[2 + 13];
        await _stream.ReadExactlyAsync(opening, cts.Token);
        Assert.Equal(new byte[] { 253, 1, 255 }, opening[..3]);
        var id = BitConverter.ToUInt32(opening, 3);
        await SendAsync(ClientLayouts.Encode("TPacketCGHandshake", new Dictionary<string, object?> { ["header"] = 255, ["dwHandshake"] = id }));
    }

    /// <summary>Reads until the server ends the link; false when it is still open after <paramref name="timeout"/>.</summary>
    public async Task<bool> ServerClosesWithinAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        var buf = new byte[4096];
        try
        {
            while (await _stream.ReadAsync(buf, cts.Token) > 0) { }
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (IOException) { return true; }
    }

    public ValueTask DisposeAsync()
    {
        _tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
