using System.Text;

namespace Orrin;

/// <summary>
/// A signed-in TapTap user: an object id and named fields ("sessionToken", "nickname", "avatar").
/// Its text form, which the log shows, replaces the secret fields with <see cref="Redacted"/>.
/// </summary>
public sealed class TapTapUser
{
    public const string Redacted = "<redacted>";

    private readonly Dictionary<string, string> _fields;

    public TapTapUser(string objectId, IReadOnlyDictionary<string, string> fields)
    {
        ObjectId = objectId ?? throw new ArgumentNullException(nameof(objectId));
        _fields = new Dictionary<string, string>(fields ?? throw new ArgumentNullException(nameof(fields)), StringComparer.Ordinal);
    }

    public string ObjectId { get; }

    public IReadOnlyCollection<string> FieldNames => _fields.Keys;

    public bool Has(string name) => _fields.ContainsKey(name);

    /// <summary>The field's text; an error when the record has no such field.</summary>
    public string GetText(string name) =>
        _fields.TryGetValue(name, out var v) ? v : throw new KeyNotFoundException($"The user record has no field \"{name}\".");

    /// <summary>Session tokens, access tokens, keys, secrets and passwords.</summary>
    public static bool IsSecretField(string name) =>
        name.Contains("token", StringComparison.OrdinalIgnoreCase)
        || name.Contains("secret", StringComparison.OrdinalIgnoreCase)
        || name.Contains("password", StringComparison.OrdinalIgnoreCase)
        || name.Equals("authData", StringComparison.OrdinalIgnoreCase)
        || name.EndsWith("key", StringComparison.OrdinalIgnoreCase);

    public override string ToString()
    {
        var sb = new StringBuilder("TapTapUser{objectId=").Append(ObjectId);
        foreach (var name in _fields.Keys.OrderBy(k => k, StringComparer.Ordinal))
            sb.Append(", ").Append(name).Append('=').Append(IsSecretField(name) ? Redacted : _fields[name]);
        return sb.Append('}').ToString();
    }
}
