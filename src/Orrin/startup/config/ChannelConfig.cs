namespace Orrin;

/// <summary>Distribution-channel identifiers handed to the scripts.</summary>
public static class ChannelConfig
{
    public static readonly string CHANNEL = "dunmar_kelvix";
    public static readonly string LOGINCHANNEL = "taptap";
    public static readonly string SUBCHANNEL = "taptap";
}
