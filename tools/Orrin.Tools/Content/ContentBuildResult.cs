/*
 * Hands back a finished build; ContentChanged is also true for a first build.
 */
using System.Security.Cryptography;
using System.Text;

namespace Orrin.DevTools.Content;

public sealed record ContentBuildResult(FileMD5 Manifest, IReadOnlyList<BuiltArchive> Archives, bool ContentChanged);
