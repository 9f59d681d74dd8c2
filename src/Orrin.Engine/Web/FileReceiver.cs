using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;
using Microsoft.Win32.SafeHandles;

namespace Orrin.Engine.Web;

/// <summary>
/// Streams a response body into a file with receiving, writing + hashing and flushing to the disk
/// side by side: the network loop fills large chunks, one worker writes and hashes them in order,
/// and every few MiB the written part is flushed to the disk in the background, so the flush that
/// makes the file durable before success only has the tail left to do.
/// </summary>
internal static class FileReceiver
{
    private const int ChunkSize = 1024 * 1024;
    private const int Depth = 4;
    private const long FlushEvery = 8L * 1024 * 1024;

    /// <summary>Receives the whole body into <paramref name="filePath"/>, flushed to the disk; returns
    /// the body's lower-case hex MD5 when asked for. <paramref name="received"/> is told of every read.</summary>
    public static async Task<string?> ReceiveAsync(Stream body, string filePath, long? length, bool computeMd5, Action<int> received, CancellationToken token)
    {
        using var md5 = computeMd5 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        using var file = Open(filePath, length);
        var full = Channel.CreateBounded<Chunk>(new BoundedChannelOptions(Depth) { SingleReader = true, SingleWriter = true });
        var free = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        for (int i = 0; i < Depth; i++) free.Writer.TryWrite(ArrayPool<byte>.Shared.Rent(ChunkSize));
        using var stop = new CancellationTokenSource();
        var writer = Task.Run(() => WriteAllAsync(file, md5, full.Reader, free.Writer, stop.Token));
        bool complete = false;
        try
        {
            while (true)
            {
                byte[] chunk;
                try { chunk = await free.Reader.ReadAsync(token); }
                catch (ChannelClosedException) { break; } // the writer failed; awaiting it below throws its error
                int filled = await FillAsync(body, chunk, received, token);
                if (filled > 0) await full.Writer.WriteAsync(new Chunk(chunk, filled), token);
                if (filled < ChunkSize) break;
            }
            full.Writer.TryComplete();
            await writer;
            complete = true;
        }
        finally
        {
            // On failure the writer stops at once and is waited for, so the caller may delete the file.
            if (!complete)
            {
                stop.Cancel();
                full.Writer.TryComplete();
                try { await writer; }
                catch (Exception ex) when (ex is OperationCanceledException or DownloadWriteException) { }
            }
            while (free.Reader.TryRead(out var spare)) ArrayPool<byte>.Shared.Return(spare);
            while (full.Reader.TryRead(out var left)) ArrayPool<byte>.Shared.Return(left.Buffer);
        }
        return md5 is null ? null : Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    private static FileStream Open(string filePath, long? length)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Reserving the announced length up front fails early on a full disk and keeps the file in one piece.
            var handle = File.OpenHandle(filePath, FileMode.Create, FileAccess.Write, FileShare.None, FileOptions.None, length is > 0 ? length.Value : 0);
            return new FileStream(handle, FileAccess.Write, 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DownloadWriteException(ex);
        }
    }

    /// <summary>Reads until the chunk is full or the body ends; returns the bytes read.</summary>
    private static async Task<int> FillAsync(Stream body, byte[] chunk, Action<int> received, CancellationToken token)
    {
        int filled = 0;
        while (filled < ChunkSize)
        {
            int n = await body.ReadAsync(chunk.AsMemory(filled, ChunkSize - filled), token);
            if (n == 0) break;
            filled += n;
            received(n);
        }
        return filled;
    }

    /// <summary>Writes and hashes the chunks in order, hands each buffer back, and flushes the written
    /// part to the disk in the background; at the end, the whole file.</summary>
    private static async Task WriteAllAsync(FileStream file, IncrementalHash? md5, ChannelReader<Chunk> chunks, ChannelWriter<byte[]> free, CancellationToken stop)
    {
        var handle = file.SafeFileHandle;
        long offset = 0, flushedAt = 0;
        Task flushing = Task.CompletedTask;
        try
        {
            await foreach (var chunk in chunks.ReadAllAsync(stop))
            {
                try { RandomAccess.Write(handle, chunk.Buffer.AsSpan(0, chunk.Count), offset); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new DownloadWriteException(ex); }
                md5?.AppendData(chunk.Buffer, 0, chunk.Count);
                offset += chunk.Count;
                free.TryWrite(chunk.Buffer);
                if (offset - flushedAt >= FlushEvery && flushing.IsCompleted)
                {
                    await flushing;
                    flushedAt = offset;
                    flushing = Task.Run(() => FlushToDisk(file));
                }
            }
            await flushing;
            FlushToDisk(file);
        }
        finally
        {
            free.TryComplete();
            try { await flushing; }
            catch (DownloadWriteException) { }
        }
    }

    private static void FlushToDisk(FileStream file)
    {
        try { file.Flush(flushToDisk: true); }
        catch (IOException ex) { throw new DownloadWriteException(ex); }
    }

    private readonly record struct Chunk(byte[] Buffer, int Count);
}

/// <summary>Writing the received body to its file failed (not the network).</summary>
internal sealed class DownloadWriteException : Exception
{
    public DownloadWriteException(Exception inner) : base(inner.Message, inner) { }
}
