/*
 * Names three horizontal placements, numbered 0 to 2 from the left.
 */
namespace Orrin.Engine.UI;

public enum HorizontalAlignment { Left, Center, Right }
