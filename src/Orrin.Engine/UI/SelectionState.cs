/*
 * Names four states, numbered 0 to 3; Normal is the default.
 */
using System.Numerics;

namespace Orrin.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
