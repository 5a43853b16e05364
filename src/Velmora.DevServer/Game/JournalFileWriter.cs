using System.Text;
using System.Threading.Channels;
using Velmora.Engine.Diagnostics;

namespace Velmora.DevServer.Game;

/// <summary>
/// Appends journal lines to a file from a task of its own, so a connection's reads never wait on
/// the disk: lines are flushed whenever the queue runs empty (a reader of the file sees a packet
/// within moments), and a full queue makes the readers wait rather than grow memory. Any thread.
/// </summary>
internal sealed class JournalFileWriter : IAsyncDisposable
{
    private readonly Channel<JournalEntry> _queue = Channel.CreateBounded<JournalEntry>(new BoundedChannelOptions(65536)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Task _writer;

    public JournalFileWriter(string path) => _writer = Task.Run(() => WriteAllAsync(path));

    /// <summary>Queues a line; when the queue is full (the disk is behind) the caller waits for room instead of growing it.</summary>
    public ValueTask WriteAsync(JournalEntry entry) =>
        _queue.Writer.TryWrite(entry) ? ValueTask.CompletedTask : WaitAsync(entry);

    private async ValueTask WaitAsync(JournalEntry entry)
    {
        try { await _queue.Writer.WriteAsync(entry).ConfigureAwait(false); }
        catch (ChannelClosedException) { }
    }

    private async Task WriteAllAsync(string path)
    {
        StreamWriter? file = null;
        try
        {
            file = new StreamWriter(Velmora.Engine.Storage.PrivateFiles.Open(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
            while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (_queue.Reader.TryRead(out var e)) file.Write(e.ToLine() + "\n");
                file.Flush();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[DevServer] Journal not written: {e.Message}");
            // Keep taking entries, so the connections never wait on a journal that cannot be written.
            while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false)) while (_queue.Reader.TryRead(out _)) { }
        }
        finally { file?.Dispose(); }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }
}
