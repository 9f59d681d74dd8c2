using Orrin.Engine;

namespace Orrin;

/// <summary>A plain single instance per engine, created on first use and kept for the engine's
/// life (a service of the current engine). Main thread only.</summary>
public class SingletonBase<T> where T : class, new()
{
    /// <summary>The current engine's instance, or none before the first use.</summary>
    protected static T? instance
    {
        get => Engine.Engine.TryCurrent?.Services.Find<T>();
        set
        {
            var services = Engine.Engine.Current.Services;
            if (value is null) services.Remove<T>();
            else services.Set(value);
        }
    }

    public static T GetInstance() => Engine.Engine.Current.Services.Get<T>();
}
