using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Orrin.Engine.Web;

/// <summary>
/// Streams a response body into a file with receiving, writing, hashing and flushing to the disk
/// side by side: the network loop fills large chunks, one worker writes them in order, another
/// hashes them, and every few MiB the written part is flushed to the disk in the background, so the
/// flush that makes the file durable before success only has the tail left to do.
/// </summary>
internal static class FileReceiver
{
    private const int ChunkSize = 1024 * 1024;
    private const int Depth = 4;
    // A minimum: the next flush starts only when the last one ended, so a slow disk gets fewer, larger ones.
    private const long FlushEvery = 2L * 1024 * 1024;

    /// <summary>Receives the body into <paramref name="filePath"/>, flushed to the disk; returns the
    /// lower-case hex MD5 of the whole file when asked for. With <paramref name="appendAt"/> above 0
    /// the body follows that many bytes already in the file (which the hash covers too); otherwise
    /// the file is created, reserving <paramref name="reserve"/> bytes. A body longer than
    /// <paramref name="limit"/> is stopped before its excess is written. <paramref name="received"/>
    /// is told of every read.</summary>
    public static async Task<string?> ReceiveAsync(Stream body, string filePath, long reserve, long appendAt, long? limit, bool computeMd5, Action<int> received, CancellationToken token)
    {
        using var md5 = computeMd5 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        using var file = appendAt > 0 ? OpenHeld(filePath, appendAt, md5) : Open(filePath, reserve);
        var free = Channel.CreateUnbounded<Chunk>(); // both workers hand buffers back
        var toWrite = Channel.CreateUnbounded<Chunk>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var toHash = Channel.CreateUnbounded<Chunk>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        for (int i = 0; i < Depth; i++) free.Writer.TryWrite(new Chunk());
        using var stop = new CancellationTokenSource();
        var writer = Task.Run(() => WriteAllAsync(file, appendAt, toWrite.Reader, free.Writer, stop.Token));
        var hasher = md5 is null ? Task.CompletedTask : Task.Run(() => HashAllAsync(md5, toHash.Reader, free.Writer, stop.Token));
        bool complete = false;
        long total = 0;
        Exception? broken = null;
        try
        {
            while (true)
            {
                Chunk chunk;
                try { chunk = await free.Reader.ReadAsync(token); }
                catch (ChannelClosedException) { break; } // the writer failed; awaiting it below throws its error
                (chunk.Count, broken) = await FillAsync(body, chunk.Buffer, received, token);
                total += chunk.Count;
                if (limit is { } max && total > max)
                {
                    free.Writer.TryWrite(chunk);
                    throw new BodyRefusedException($"The body runs past the expected {max} bytes");
                }
                if (chunk.Count == 0)
                {
                    free.Writer.TryWrite(chunk);
                    break;
                }
                chunk.Users = md5 is null ? 1 : 2;
                toWrite.Writer.TryWrite(chunk);
                if (md5 is not null) toHash.Writer.TryWrite(chunk);
                if (chunk.Count < ChunkSize || broken is not null) break;
            }
            toWrite.Writer.TryComplete();
            toHash.Writer.TryComplete();
            await writer;
            await hasher;
            complete = true;
            // Every byte that arrived before the connection broke is in the file (a later attempt may resume after it).
            if (broken is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(broken);
        }
        finally
        {
            // On failure the workers stop at once and are waited for, so the caller may delete the file.
            if (!complete)
            {
                stop.Cancel();
                toWrite.Writer.TryComplete();
                toHash.Writer.TryComplete();
                try { await Task.WhenAll(writer, hasher); }
                catch (Exception ex) when (ex is OperationCanceledException or DownloadWriteException) { }
            }
            // Chunks still held by a stopped worker are left to the collector.
            while (free.Reader.TryRead(out var spare)) spare.Dispose();
        }
        return md5 is null ? null : Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    private static FileStream Open(string filePath, long reserve)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Reserving the expected length up front fails early on a full disk and keeps the file in one piece.
            var handle = File.OpenHandle(filePath, FileMode.Create, FileAccess.Write, FileShare.None, FileOptions.None, Math.Max(0, reserve));
            return new FileStream(handle, FileAccess.Write, 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DownloadWriteException(ex);
        }
    }

    /// <summary>Opens a partial file to continue it: anything past the held bytes is cut off, and
    /// the held bytes are hashed first so the hash covers the whole file.</summary>
    private static FileStream OpenHeld(string filePath, long held, IncrementalHash? md5)
    {
        try
        {
            var handle = File.OpenHandle(filePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            var file = new FileStream(handle, FileAccess.ReadWrite, 0);
            if (file.Length < held)
            {
                file.Dispose();
                throw new IOException($"The partial file holds {file.Length} bytes, not {held}.");
            }
            file.SetLength(held);
            if (md5 is not null)
            {
                var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                try
                {
                    for (long at = 0; at < held;)
                    {
                        int n = RandomAccess.Read(handle, buffer.AsSpan(0, (int)Math.Min(ChunkSize, held - at)), at);
                        if (n == 0) throw new IOException("The partial file ended early.");
                        md5.AppendData(buffer, 0, n);
                        at += n;
                    }
                }
                finally { ArrayPool<byte>.Shared.Return(buffer); }
            }
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DownloadWriteException(ex);
        }
    }

    /// <summary>Reads until the chunk is full or the body ends; returns the bytes read, and the
    /// failure that ended the reading early, if any (the bytes before it still count).</summary>
    private static async Task<(int Filled, Exception? Broken)> FillAsync(Stream body, byte[] buffer, Action<int> received, CancellationToken token)
    {
        int filled = 0;
        try
        {
            while (filled < ChunkSize)
            {
                int n = await body.ReadAsync(buffer.AsMemory(filled, ChunkSize - filled), token);
                if (n == 0) break;
                filled += n;
                received(n);
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or HttpRequestException)
        {
            return (filled, ex);
        }
        return (filled, null);
    }

    /// <summary>Writes the chunks in order and flushes the written part to the disk in the
    /// background; at the end, the whole file.</summary>
    private static async Task WriteAllAsync(FileStream file, long offset, ChannelReader<Chunk> chunks, ChannelWriter<Chunk> free, CancellationToken stop)
    {
        long flushedAt = offset;
        Task flushing = Task.CompletedTask;
        try
        {
            await foreach (var chunk in chunks.ReadAllAsync(stop))
            {
                try { RandomAccess.Write(file.SafeFileHandle, chunk.Buffer.AsSpan(0, chunk.Count), offset); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new DownloadWriteException(ex); }
                offset += chunk.Count;
                chunk.Release(free);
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
        catch
        {
            free.TryComplete(); // stops the receiving loop
            try { await flushing; }
            catch (DownloadWriteException) { }
            throw;
        }
    }

    private static async Task HashAllAsync(IncrementalHash md5, ChannelReader<Chunk> chunks, ChannelWriter<Chunk> free, CancellationToken stop)
    {
        await foreach (var chunk in chunks.ReadAllAsync(stop))
        {
            md5.AppendData(chunk.Buffer, 0, chunk.Count);
            chunk.Release(free);
        }
    }

    private static void FlushToDisk(FileStream file)
    {
        try { file.Flush(flushToDisk: true); }
        catch (IOException ex) { throw new DownloadWriteException(ex); }
    }

    /// <summary>A pooled buffer that goes back to the free list once every worker is done with it.</summary>
    private sealed class Chunk : IDisposable
    {
        public readonly byte[] Buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        public int Count;
        public int Users;

        public void Release(ChannelWriter<Chunk> free)
        {
            if (Interlocked.Decrement(ref Users) == 0 && !free.TryWrite(this)) Dispose();
        }

        public void Dispose() => ArrayPool<byte>.Shared.Return(Buffer);
    }
}

/// <summary>Writing the received body to its file failed (not the network).</summary>
internal sealed class DownloadWriteException : Exception
{
    public DownloadWriteException(Exception inner) : base(inner.Message, inner) { }
}
