using System.Security.Cryptography;
using System.Text;

namespace Orrin.DevTools.Content;

/// <summary>What to build and how.</summary>
public sealed class ContentBuildOptions
{
    /// <summary>Folder with one sub-folder per archive.</summary>
    public required string SourceDir { get; init; }

    /// <summary>Folder that receives the archives and "Bundle.txt"; replaced whole at the end.</summary>
    public required string OutputDir { get; init; }

    /// <summary>Version to write; none keeps the previous version when nothing changed and bumps it otherwise.</summary>
    public string? Version { get; init; }

    /// <summary>Bump the previous version even when nothing changed.</summary>
    public bool Bump { get; init; }

    public TextWriter Log { get; init; } = TextWriter.Null;

    /// <summary>Private key file that signs "Bundle.txt" (kept outside the source and the output); none builds unsigned.</summary>
    public string? SigningKeyPath { get; init; }
}
