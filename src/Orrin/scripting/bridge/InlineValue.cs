using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orrin;

/// <summary>
/// A script-visible struct without references (vectors, colours, coordinates, rays): its
/// userdata carries the struct's bytes after a small header, so it crosses with no managed
/// object at all. Every push makes a new userdata: scripts keep value-copy semantics, and a
/// member that changes self changes that userdata only.
/// </summary>
internal abstract unsafe class InlineValue
{
    /// <summary>Marks a userdata as an inline value; a native object's handle is 8 bytes and never starts a longer block.</summary>
    public const int Magic = 0x4F524956;
    public const int HeaderSize = 8;

    // Reflection results, process-wide by nature; the gate makes them safe for engines on other threads.
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, InlineValue?> s_byType = new();
    private static InlineValue?[] s_byBinding = new InlineValue?[64];

    protected InlineValue(Type type, TypeBinding binding, int size)
    {
        Type = type;
        Binding = binding;
        Size = size;
    }

    public Type Type { get; }
    public TypeBinding Binding { get; }
    /// <summary>Bytes of the struct.</summary>
    public int Size { get; }

    /// <summary>A boxed copy of the value at <paramref name="data"/> (the reflective path).</summary>
    public abstract object Box(void* data);

    /// <summary>Writes a boxed value of this type to <paramref name="data"/>.</summary>
    public abstract void Store(object box, void* data);

    public abstract bool ValueEquals(void* a, void* b);

    /// <summary>The inline form of a type, or null when its values stay boxed objects.</summary>
    public static InlineValue? For(Type type)
    {
        if (!type.IsValueType) return null;
        lock (Gate)
        {
            if (s_byType.TryGetValue(type, out var known)) return known;
        }
        InlineValue? made = null;
        if (Qualifies(type))
        {
            var binding = TypeBinding.For(type);
            made = (InlineValue)Activator.CreateInstance(typeof(InlineValue<>).MakeGenericType(type), binding)!;
        }
        lock (Gate)
        {
            if (s_byType.TryGetValue(type, out var raced)) return raced;
            s_byType[type] = made;
            if (made is not null)
            {
                int id = made.Binding.Id;
                if (id >= s_byBinding.Length) Array.Resize(ref s_byBinding, Math.Max(id + 1, s_byBinding.Length * 2));
                Volatile.Write(ref s_byBinding[id], made);
            }
        }
        return made;
    }

    /// <summary>The inline form with this binding id (read from a userdata's header), or null.</summary>
    public static InlineValue? ForBinding(int bindingId)
    {
        var table = Volatile.Read(ref s_byBinding);
        return (uint)bindingId < (uint)table.Length ? table[bindingId] : null;
    }

    private static bool Qualifies(Type type) =>
        !type.IsEnum && !type.IsPrimitive && !type.IsByRefLike && !type.IsGenericTypeDefinition
        && Nullable.GetUnderlyingType(type) is null && ScriptApi.IsVisible(type)
        && !(bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(type).Invoke(null, null)!;
}

internal sealed unsafe class InlineValue<T> : InlineValue where T : unmanaged
{
    /// <summary>Set once the first value of T crosses; the typed paths read it without a lock.</summary>
    public static InlineValue<T>? Instance;

    public InlineValue(TypeBinding binding) : base(typeof(T), binding, sizeof(T)) => Instance = this;

    public override object Box(void* data) => *(T*)data;

    public override void Store(object box, void* data) => *(T*)data = (T)box;

    public override bool ValueEquals(void* a, void* b) => EqualityComparer<T>.Default.Equals(*(T*)a, *(T*)b);
}
