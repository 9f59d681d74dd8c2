using System.Globalization;
using System.Numerics;

namespace Orrin.Engine;

/// <summary>One event of a script with the time (seconds after the run started) it is given at.</summary>
public readonly record struct TimedInputEvent(double Time, InputEvent Event);
