namespace Orrin;

/// <summary>Who made an error record and where: the identity stamped on it when it was made.</summary>
public readonly record struct ErrorRecordFields(
    string ClientVersion, string UserId, string Device, string Address,
    string Platform, string Channel, string Scene, string BuildLabel)
{
    /// <summary>The fields as the tracker's tags, in a fixed order.</summary>
    public IEnumerable<(string Name, string Value)> Tags()
    {
        yield return ("client_version", ClientVersion);
        yield return ("user_id", UserId);
        yield return ("device", Device);
        yield return ("address", Address);
        yield return ("platform", Platform);
        yield return ("channel", Channel);
        yield return ("scene", Scene);
        yield return ("build_label", BuildLabel);
    }
}

/// <summary>One waiting record as the tracker sends it: its message, identity, and how often it was made.</summary>
public readonly record struct TrackedError(string Message, ErrorRecordFields Fields, int Repeats, DateTime MadeAtUtc, bool IsCrash);
