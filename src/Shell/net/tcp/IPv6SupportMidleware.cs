using System.Net.Sockets;

namespace Networks;

/// <summary>Chooses the address family of a host.</summary>
public static class IPv6SupportMidleware
{
    /// <summary>The host, "&amp;&amp;", then the family name; this build always answers IPv4.</summary>
    public static string GetIPv6(string host, int port) => host + "&&ipv4";

    public static void getIPType(string serverIp, int serverPorts, out string newServerIp, out AddressFamily ipType)
    {
        ipType = AddressFamily.InterNetwork;
        newServerIp = serverIp;
        try
        {
            var parts = GetIPv6(serverIp, serverPorts).Split("&&");
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                ipType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception e)
        {
            Session.Client.NetLog.LogError("getIPType err : " + e.Message + "\n" + e.StackTrace);
        }
    }
}
