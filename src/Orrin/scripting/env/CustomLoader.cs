namespace Orrin;

/// <summary>A custom <c>require</c> loader: gets the module name (it may rewrite it; the rewritten
/// name becomes the chunk's name) and returns the chunk's bytes, or null to let the next loader try.</summary>
public delegate byte[]? CustomLoader(ref string filepath);
