using System.Numerics;
using System.Text;

namespace Orrin.Engine.UI;

/// <summary>One laid-out line: a range of the text and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
