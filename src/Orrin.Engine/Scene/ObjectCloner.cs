using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Orrin.Engine;

/// <summary>
/// Clones a template object tree. Component fields are copied; any field that refers to an object
/// or component inside the template tree is pointed at its clone instead (also inside arrays and
/// lists). Other references are shared with the template.
/// </summary>
public static class ObjectCloner
{
    // Reflection caches: process-wide by nature, locked.
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Dictionary<Type, (Action<object, object> Copy, FieldInfo[] References)> CopierCache = new();

    public static SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        if (template.IsDestroyed) throw new ArgumentException("Cannot clone a destroyed object.", nameof(template));
        if (parent is not null) Transform.CheckDepth(parent.Depth + template.Transform.Height(), parent);
        // All or nothing: a clone the scripts' budget cannot hold is refused before its first object.
        if (ScriptNativeBudget.ForScriptCall(template.Engine) is { } budget) budget.AdmitSceneObjects(template.Engine.Objects.Count, CountLive(template));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pending = new List<(SceneObject Obj, SceneComponent Clone)>();
        var root = CloneTree(template, map, pending);
        root.Name = template.Name + "(Clone)";
        foreach (var (_, clone) in pending) RemapFields(clone, map);
        // Attach the whole tree with every field in place first, then run the created calls, so
        // each of them sees the complete clone (children's components included).
        foreach (var (obj, clone) in pending) obj.AttachComponent(clone, activate: false);
        if (parent is not null) root.Transform.SetParent(parent, false);
        foreach (var (obj, clone) in pending)
            if (!clone.IsDestroyed && obj.ActiveInHierarchy) clone.OnObjectActivated();
        return root;
    }

    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : SceneComponent
    {
        var root = Instantiate(templateComponent.SceneObject, parent);
        var index = IndexOf(templateComponent);
        return (T)root.Components[index];
    }

    private static int IndexOf(SceneComponent c)
    {
        var list = c.SceneObject.Components;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        throw new InvalidOperationException("Component is not on its object.");
    }

    private static int CountLive(SceneObject root)
    {
        int n = 1;
        foreach (var child in root.Transform.Children)
            if (!child.SceneObject.IsDestroyed) n += CountLive(child.SceneObject);
        return n;
    }

    private static SceneObject CloneTree(SceneObject source, Dictionary<EngineObject, EngineObject> map, List<(SceneObject, SceneComponent)> pending)
    {
        var copy = new SceneObject(source.Name, source.Engine);
        copy.SetActive(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var clone = (SceneComponent)Activator.CreateInstance(c.GetType())!;
            Copier(c.GetType()).Copy(c, clone);
            clone.Enabled = c.Enabled;
            map[c] = clone;
            pending.Add((copy, clone));
        }
        foreach (var child in source.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            var childCopy = CloneTree(child.SceneObject, map, pending);
            childCopy.Transform.SetParent(copy.Transform, false);
        }
        return copy;
    }

    private static void RemapFields(SceneComponent clone, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Copier(clone.GetType()).References)
        {
            object? value = f.GetValue(clone);
            switch (value)
            {
                case EngineObject eo when map.TryGetValue(eo, out var mapped):
                    f.SetValue(clone, mapped);
                    break;
                case Transform t when map.TryGetValue(t.SceneObject, out var mappedObj):
                    f.SetValue(clone, ((SceneObject)mappedObj).Transform);
                    break;
                case Array arr when IsEngineElement(arr.GetType().GetElementType()!):
                    var newArr = (Array)arr.Clone();
                    for (int i = 0; i < newArr.Length; i++) newArr.SetValue(Remap(newArr.GetValue(i), map), i);
                    f.SetValue(clone, newArr);
                    break;
                case IList list when value.GetType().IsGenericType && IsEngineElement(value.GetType().GetGenericArguments()[0]):
                    var newList = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) newList.Add(Remap(item, map));
                    f.SetValue(clone, newList);
                    break;
            }
        }
    }

    private static bool IsEngineElement(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform);

    private static object? Remap(object? item, Dictionary<EngineObject, EngineObject> map) => item switch
    {
        EngineObject eo when map.TryGetValue(eo, out var m) => m,
        Transform t when map.TryGetValue(t.SceneObject, out var mo) => ((SceneObject)mo).Transform,
        _ => item,
    };

    /// <summary>
    /// A compiled copy of a component type's fields, and the fields that may refer to objects of
    /// the template (only reference-typed ones can). Maps clone tens of thousands of cells: field
    /// by field through reflection, every number would be boxed.
    /// </summary>
    private static (Action<object, object> Copy, FieldInfo[] References) Copier(Type t)
    {
        lock (CopierCache)
        {
            if (CopierCache.TryGetValue(t, out var cached)) return cached;
            FieldInfo[] fields = Fields(t);
            var source = Expression.Parameter(typeof(object), "source");
            var target = Expression.Parameter(typeof(object), "target");
            var typedSource = Expression.Variable(t, "from");
            var typedTarget = Expression.Variable(t, "to");
            var body = new List<Expression>
            {
                Expression.Assign(typedSource, Expression.Convert(source, t)),
                Expression.Assign(typedTarget, Expression.Convert(target, t)),
            };
            foreach (var f in fields) body.Add(Expression.Assign(Expression.Field(typedTarget, f), Expression.Field(typedSource, f)));
            body.Add(Expression.Empty());
            var copy = Expression.Lambda<Action<object, object>>(Expression.Block(new[] { typedSource, typedTarget }, body), source, target).Compile();
            var references = fields.Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string)).ToArray();
            var entry = (copy, references);
            CopierCache[t] = entry;
            return entry;
        }
    }

    /// <summary>Instance fields declared by the component's own types (not the engine's base classes).</summary>
    internal static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Stopping at SceneComponent keeps owner, created and started state from being copied.
            // Each level is read separately because reflection on a derived type does not return
            // the private fields of its bases.
            for (var type = t; type is not null && type != typeof(SceneComponent); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly) list.Add(f); // readonly fields are built fresh by the constructor
            var arr = list.ToArray();
            FieldCache[t] = arr;
            return arr;
        }
    }
}
