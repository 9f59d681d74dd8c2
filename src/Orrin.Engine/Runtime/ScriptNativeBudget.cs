using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Orrin.Engine;

/// <summary>
/// The native side of the scripts' budget, one per engine (a service). The Lua heap has a cap of
/// its own; this one counts what scripts make outside it: the bytes of text assets, lists and meshes,
/// the texels of textures, live scene objects and live tweens. Only what is made while a script's
/// call into native code runs (on that call's thread) counts, and an object's bytes come back
/// when it is collected. Past a limit nothing is made: <see cref="ScriptBudgetExceededException"/>
/// reaches the script as a Lua error at its line.
/// </summary>
public sealed class ScriptNativeBudget
{
    public enum Kind { Bytes, TextureBytes }

    // A refusal first collects what scripts have let go; not more often than this, so a script
    // retrying in a loop cannot turn every try into a full collection.
    private static readonly long CollectInterval = Stopwatch.Frequency / 4;

    private long _bytes, _textureBytes;
    private int _depth;
    private int _thread;
    private long _lastCollect = long.MinValue / 2;
    // Charges of objects that cannot keep one themselves (lists): each lives as long as its object.
    private readonly ConditionalWeakTable<object, NativeCharge> _held = new();

    public ScriptNativeBudget() : this(ScriptNativeLimits.None) { }

    public ScriptNativeBudget(ScriptNativeLimits limits) => Limits = limits ?? throw new ArgumentNullException(nameof(limits));

    public ScriptNativeLimits Limits { get; }

    /// <summary>Bytes of text assets and lists scripts hold now.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>Bytes of texels of the textures scripts hold now.</summary>
    public long TextureBytes => Interlocked.Read(ref _textureBytes);

    /// <summary>True while a script's call into native code runs on the calling thread.</summary>
    public bool InScriptCall => _depth > 0 && _thread == Environment.CurrentManagedThreadId;

    /// <summary>A script calls into native code (the bridge marks each call; calls nest).</summary>
    public void EnterScriptCall()
    {
        if (_depth++ == 0) _thread = Environment.CurrentManagedThreadId;
    }

    public void LeaveScriptCall()
    {
        if (_depth > 0) _depth--;
    }

    /// <summary>The engine's budget while one of its scripts calls native code on this thread; null otherwise.</summary>
    public static ScriptNativeBudget? ForScriptCall(Engine? engine) =>
        engine?.Services.Find<ScriptNativeBudget>() is { InScriptCall: true } budget ? budget : null;

    /// <inheritdoc cref="ForScriptCall(Engine?)"/>
    public static ScriptNativeBudget? ForScriptCall() => ForScriptCall(Engine.TryCurrent);

    /// <summary>Takes <paramref name="amount"/> bytes for a new object, which keeps the charge; it
    /// comes back when the object is collected. <paramref name="what"/> names the object in the refusal.</summary>
    public NativeCharge Charge(Kind kind, long amount, string what)
    {
        Take(kind, amount, what);
        return new NativeCharge(this, kind, amount);
    }

    /// <summary>Changes what an object holds (a texture resized, a list grown), refusing growth past the limit.</summary>
    public void Resize(NativeCharge charge, long amount, string what)
    {
        long delta = amount - charge.Amount;
        if (delta > 0) Take(charge.Kind, delta, what);
        else Return(charge.Kind, -delta);
        charge.SetAmount(amount);
    }

    /// <summary>
    /// Counts what an object of a type without a charge of its own holds now (a list's capacity).
    /// The first time, <paramref name="uncounted"/> is what it held before scripts touched it (0
    /// for one a script made): only what it holds beyond that counts. Growth past the limit is
    /// refused (the object keeps what it has); shrinking gives bytes back.
    /// <paramref name="describe"/> names it from its element count, only for a refusal.
    /// </summary>
    public void Measure(object owner, long bytes, long uncounted, Func<long, string> describe, int elementSize)
    {
        if (!_held.TryGetValue(owner, out var charge))
        {
            charge = new NativeCharge(this, Kind.Bytes, 0) { Baseline = uncounted };
            _held.AddOrUpdate(owner, charge);
        }
        long counted = Math.Max(0, bytes - charge.Baseline);
        if (counted == charge.Amount) return;
        long delta = counted - charge.Amount;
        if (delta > 0) Take(Kind.Bytes, delta, describe(bytes / Math.Max(1, elementSize)));
        else Return(Kind.Bytes, -delta);
        charge.SetAmount(counted);
    }

    /// <summary>What <see cref="Measure"/> last saw an object hold (0 for one not seen yet).</summary>
    public long CountedFor(object owner) => _held.TryGetValue(owner, out var c) ? c.Amount + c.Baseline : 0;

    /// <summary>Refuses, before it is allocated, growth the budget cannot hold (nothing is taken:
    /// <see cref="Measure"/> counts what really comes).</summary>
    public void EnsureRoom(long bytes, Func<long, string> describe, long count)
    {
        if (bytes <= 0) return;
        if (TryTake(Kind.Bytes, bytes)) Return(Kind.Bytes, bytes);
        else
        {
            Take(Kind.Bytes, bytes, describe(count)); // collects first; refuses with the numbers
            Return(Kind.Bytes, bytes);
        }
    }

    /// <summary>Bytes scripts may still take of one kind now.</summary>
    public long Available(Kind kind) => Limit(kind) - Used(kind);

    private void Take(Kind kind, long amount, string what)
    {
        if (amount <= 0) return;
        if (TryTake(kind, amount)) return;
        if (CollectLetGo() && TryTake(kind, amount)) return;
        throw new ScriptBudgetExceededException(kind == Kind.Bytes
            ? $"native memory budget exceeded: {what} of {Size(amount)} would bring what scripts hold to {Size(Used(kind) + amount)}, past the {Size(Limit(kind))} of --script-native-max-mb"
            : $"texture budget exceeded: {what} ({Size(amount)} of texels) would bring the scripts' textures to {Size(Used(kind) + amount)}, past the {Size(Limit(kind))} of --script-texture-max-mb");
    }

    private bool TryTake(Kind kind, long amount)
    {
        ref long used = ref kind == Kind.Bytes ? ref _bytes : ref _textureBytes;
        long limit = Limit(kind);
        while (true)
        {
            long now = Interlocked.Read(ref used);
            if (amount > limit - now) return false;
            if (Interlocked.CompareExchange(ref used, now + amount, now) == now) return true;
        }
    }

    /// <summary>Any thread: finalisers give back what collected objects held.</summary>
    internal void Return(Kind kind, long amount)
    {
        if (amount == 0) return;
        Interlocked.Add(ref kind == Kind.Bytes ? ref _bytes : ref _textureBytes, -amount);
    }

    private long Used(Kind kind) => kind == Kind.Bytes ? Bytes : TextureBytes;

    private long Limit(Kind kind) => kind == Kind.Bytes ? Limits.Bytes : Limits.TextureBytes;

    /// <summary>Collects what nothing holds any more, so that objects scripts let go of give their bytes back.</summary>
    private bool CollectLetGo()
    {
        long now = Stopwatch.GetTimestamp();
        if (now - _lastCollect < CollectInterval) return false;
        _lastCollect = now;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return true;
    }

    /// <summary>Refuses a script's new scene objects past the limit (<paramref name="live"/> counts them all).</summary>
    public void AdmitSceneObjects(int live, int adding = 1)
    {
        if ((long)live + adding <= Limits.SceneObjects) return;
        throw new ScriptBudgetExceededException(adding == 1
            ? $"scene object budget exceeded: {live} scene objects are live, the most --script-max-scene-objects allows is {Limits.SceneObjects}"
            : $"scene object budget exceeded: {adding} more scene objects would make {(long)live + adding} live, past the {Limits.SceneObjects} --script-max-scene-objects allows");
    }

    /// <summary>Refuses a script's new tweens past the limit (<paramref name="live"/> counts the running ones and their parts).</summary>
    public void AdmitTweens(int live, int adding = 1)
    {
        if ((long)live + adding <= Limits.Tweens) return;
        throw new ScriptBudgetExceededException(
            $"tween budget exceeded: {live} tweens are live, {adding} more would pass the {Limits.Tweens} --script-max-tweens allows");
    }

    /// <summary>"512 bytes", "256 MiB", "1.5 MiB".</summary>
    public static string Size(long bytes) => bytes < 1 << 20
        ? bytes.ToString(CultureInfo.InvariantCulture) + " bytes"
        : (bytes / (double)(1 << 20)).ToString("0.#", CultureInfo.InvariantCulture) + " MiB";
}
