using Orrin.Engine;

namespace Orrin;

/// <summary>Child search below a transform.</summary>
public static class TransformTool
{
    /// <summary>
    /// The direct child named <paramref name="childName"/> (or at that slash path), else the first
    /// match below each child in turn: every child of a level is checked before descending, and
    /// the descent goes depth-first, child by child. None when nothing matches.
    /// </summary>
    public static Transform? Find(Transform parent, string childName)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(childName);
        var direct = parent.Find(childName);
        if (direct is not null) return direct;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.IsDestroyed) continue;
            var found = Find(child, childName);
            if (found is not null) return found;
        }
        return null;
    }
}
