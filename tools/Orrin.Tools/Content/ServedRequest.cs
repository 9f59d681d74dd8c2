namespace Orrin.DevTools.Content;

/// <summary>A request as the server read it: the path as sent (not decoded) and the query apart.</summary>
public sealed record ServedRequest(string Method, string Path, string Query, bool KeepAlive);
