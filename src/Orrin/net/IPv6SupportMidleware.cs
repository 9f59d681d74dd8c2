using System.Net.Sockets;

namespace Orrin;

/// <summary>
/// Address-family probe for the game-server host. Phone platforms answer whether a host must be
/// reached over IPv6; on the desktop the answer is always IPv4 and the unchanged host.
/// </summary>
public static class IPv6SupportMidleware
{
    public static string GetIPv6(string mHost, string mPort) => mHost + "&&ipv4";

    public static void getIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
    {
        mIPType = AddressFamily.InterNetwork;
        newServerIp = serverIp;
        try
        {
            string answer = GetIPv6(serverIp, serverPorts);
            if (string.IsNullOrEmpty(answer)) return;
            var parts = answer.Split("&&");
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                mIPType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception e)
        {
            Logger.LogError("getIPType err : " + e.Message + "\n" + e.StackTrace);
        }
    }
}
