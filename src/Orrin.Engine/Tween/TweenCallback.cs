namespace Orrin.Engine;

/// <summary>A tween's notice (start, update, completion, kill); scripts pass a function.</summary>
public delegate void TweenCallback();
