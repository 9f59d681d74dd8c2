namespace Orrin.Engine.Raylib;

/// <summary>The font files found for the merged UI font, and where they were looked for.</summary>
public sealed record FontFiles(string? Latin, string? Cjk, IReadOnlyList<string> SearchedDirectories);
