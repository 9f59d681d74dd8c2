/*
 * Names four directions, horizontal pair first; LeftToRight is the default.
 */
using System.Numerics;

namespace Orrin.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
