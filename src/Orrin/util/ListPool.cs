namespace Orrin;

/// <summary>
/// Reusable lists, one pool per element type and engine. Searches and mesh builds borrow a list
/// and give it back when done, so steady-state work allocates no lists. Main thread only.
/// </summary>
public static class ListPool<T>
{
    private static Stack<List<T>>? Stack => Engine.Engine.TryCurrent?.Services.Get<Pool>().Lists;

    /// <summary>The most recently returned list, or a new empty one.</summary>
    public static List<T> Get() => Stack is { Count: > 0 } stack ? stack.Pop() : new List<T>();

    /// <summary>Empties the list and keeps it for the next <see cref="Get"/> (of the current engine; with none, lets it go).</summary>
    public static void Add(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        Stack?.Push(list);
    }

    /// <summary>Lists waiting in the pool.</summary>
    internal static int Count => Stack?.Count ?? 0;

    private sealed class Pool
    {
        public readonly Stack<List<T>> Lists = new();
    }
}
