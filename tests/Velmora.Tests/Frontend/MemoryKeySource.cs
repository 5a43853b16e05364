using System.Security.Cryptography;
using Velmora.Client.Frontend;

namespace Velmora.Tests.Frontend;

/// <summary>A key kept in memory, installed as the lobby's key source for one test (the lobby tests run one at a time).</summary>
public sealed class MemoryKeySource : ILoginKeySource, IDisposable
{
    private readonly Func<ILoginKeySource?> _before;
    public byte[] Key { get; } = RandomNumberGenerator.GetBytes(32);

    private MemoryKeySource()
    {
        _before = LobbyUIController.LoginKeySourceFactory;
        LobbyUIController.LoginKeySourceFactory = () => this;
    }

    public static MemoryKeySource Install() => new();

    public Task<byte[]> GetOrCreateKeyAsync(CancellationToken cancellationToken) => Task.FromResult(Key);

    public void Dispose() => LobbyUIController.LoginKeySourceFactory = _before;
}
