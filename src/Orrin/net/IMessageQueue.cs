namespace Orrin;

/// <summary>A thread-safe hand-off of packet arrays between one producer thread and one consumer thread.</summary>
public interface IMessageQueue
{
    void Add(byte[] o);

    /// <summary>Appends every queued array to <paramref name="bytesList"/> in queue order and empties the queue.</summary>
    void MoveTo(List<byte[]> bytesList);

    bool Empty();
}
