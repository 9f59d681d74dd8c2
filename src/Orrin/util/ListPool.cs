namespace Orrin;

/// <summary>
/// Reusable lists, one pool per element type. Searches and mesh builds borrow a list and give it
/// back when done, so steady-state work allocates no lists. Main thread only.
/// </summary>
public static class ListPool<T>
{
    private static readonly Stack<List<T>> stack = new();

    /// <summary>The most recently returned list, or a new empty one.</summary>
    public static List<T> Get() => stack.Count > 0 ? stack.Pop() : new List<T>();

    /// <summary>Empties the list and keeps it for the next <see cref="Get"/>.</summary>
    public static void Add(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        stack.Push(list);
    }

    /// <summary>Lists waiting in the pool.</summary>
    internal static int Count => stack.Count;
}
