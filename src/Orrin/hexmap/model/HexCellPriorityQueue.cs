namespace Orrin;

/// <summary>
/// A bucket queue of cells by search priority. Each bucket is a chain through the cells'
/// <see cref="HexCell.NextWithSamePriority"/> links, last in first out, so queuing allocates
/// nothing once the bucket list has grown.
/// </summary>
public sealed class HexCellPriorityQueue
{
    private readonly List<HexCell?> list = new();
    private int count;
    private int minimum = int.MaxValue;

    public int Count => count;

    public void Enqueue(HexCell cell)
    {
        count += 1;
        int priority = cell.SearchPriority;
        if (priority < minimum) minimum = priority;
        while (priority >= list.Count) list.Add(null);
        cell.NextWithSamePriority = list[priority];
        list[priority] = cell;
    }

    /// <summary>The cell of lowest priority, or none when the queue is empty.</summary>
    public HexCell? Dequeue()
    {
        for (; minimum < list.Count; minimum++)
        {
            HexCell? cell = list[minimum];
            if (cell is not null)
            {
                count -= 1;
                list[minimum] = cell.NextWithSamePriority;
                return cell;
            }
        }
        return null;
    }

    /// <summary>Moves a queued cell from the bucket of <paramref name="oldPriority"/> to that of its current priority.</summary>
    public void Change(HexCell cell, int oldPriority)
    {
        HexCell? current = list[oldPriority];
        HexCell? next = current!.NextWithSamePriority;
        if (ReferenceEquals(current, cell))
        {
            list[oldPriority] = next;
        }
        else
        {
            while (!ReferenceEquals(next, cell))
            {
                current = next;
                next = current!.NextWithSamePriority;
            }
            current.NextWithSamePriority = cell.NextWithSamePriority;
        }
        Enqueue(cell);
        count -= 1;
    }

    public void Clear()
    {
        list.Clear();
        count = 0;
        minimum = int.MaxValue;
    }
}
