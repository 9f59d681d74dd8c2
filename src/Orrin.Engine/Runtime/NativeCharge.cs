namespace Orrin.Engine;

/// <summary>
/// What one native object took from the scripts' budget. It lives as long as the object that
/// holds it: when that object is collected, so is the charge, and its finaliser gives the bytes back.
/// </summary>
public sealed class NativeCharge
{
    private readonly ScriptNativeBudget _budget;
    private long _amount;

    internal NativeCharge(ScriptNativeBudget budget, ScriptNativeBudget.Kind kind, long amount)
    {
        _budget = budget;
        Kind = kind;
        _amount = amount;
    }

    public ScriptNativeBudget.Kind Kind { get; }

    /// <summary>The budget the bytes were taken from.</summary>
    public ScriptNativeBudget Budget => _budget;

    public long Amount => Interlocked.Read(ref _amount);

    /// <summary>What the object held before scripts met it: not theirs, not counted.</summary>
    internal long Baseline { get; init; }

    /// <summary>The amount, once the budget has accounted for the change.</summary>
    internal void SetAmount(long amount) => Interlocked.Exchange(ref _amount, amount);

    ~NativeCharge()
    {
        long old = Interlocked.Exchange(ref _amount, 0);
        if (old != 0) _budget.Return(Kind, old);
    }
}
