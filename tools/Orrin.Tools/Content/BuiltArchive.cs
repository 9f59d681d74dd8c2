using System.Security.Cryptography;
using System.Text;

namespace Orrin.DevTools.Content;

/// <summary>One archive of a build.</summary>
public sealed record BuiltArchive(string Name, string StoredName, int EntryCount, long Length, string Md5, bool Enciphered, bool Reused, string Sha256 = "");
