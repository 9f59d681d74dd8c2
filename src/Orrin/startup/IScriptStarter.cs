using EngineHost = Orrin.Engine.Engine;
using System.Collections;
using Orrin.Engine;

namespace Orrin;

/// <summary>What starts and ticks the script environment once every archive is loaded.</summary>
public interface IScriptStarter
{
    /// <summary>Creates the script environment and runs the main script on <paramref name="owner"/>'s object.</summary>
    void InitLua(Main owner);

    /// <summary>The environment's per-frame housekeeping.</summary>
    void Tick();
}
