namespace Orrin;

/// <summary>A plain single instance, created on first use and never released. Main thread only.</summary>
public class SingletonBase<T> where T : class, new()
{
    protected static T? instance;

    public static T GetInstance() => instance ??= new T();

    /// <summary>Forgets the instance so a fresh engine run starts clean (tests, restarts).</summary>
    internal static void ResetForNewRun() => instance = null;
}
