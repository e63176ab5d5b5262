using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Sleight.Desktop;

/// <summary>This machine's address on the local network, as the spectators' phones reach it.</summary>
internal static class LanAddress
{
    public const string RouteTable = "/proc/net/route";

    /// <summary>
    /// The private IPv4 address of the default route's interface, or null with the reason. Nothing is
    /// sent anywhere: the kernel's route table and the interface list are read.
    /// </summary>
    public static IPAddress? Detect(out string reason)
    {
        string table;
        try { table = File.ReadAllText(RouteTable); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = $"the route table {RouteTable} cannot be read ({ex.Message})";
            return null;
        }
        var name = DefaultRouteInterface(table);
        if (name == null)
        {
            reason = "this machine has no default route (no network)";
            return null;
        }
        var nic = NetworkInterface.GetAllNetworkInterfaces().FirstOrDefault(n => n.Name == name);
        var address = nic == null ? null : PrivateIPv4(nic.GetIPProperties().UnicastAddresses.Select(u => u.Address));
        reason = address == null ? $"the default route's interface {name} has no private IPv4 address" : "";
        return address;
    }

    /// <summary>The interface of the default route with the lowest metric in a /proc/net/route table.</summary>
    internal static string? DefaultRouteInterface(string table)
    {
        string? best = null;
        long bestMetric = long.MaxValue;
        foreach (var line in table.Split('\n').Skip(1))
        {
            var f = line.Split(['\t', ' '], StringSplitOptions.RemoveEmptyEntries);
            // Iface Destination Gateway Flags RefCnt Use Metric Mask ...: destination and mask 0, route up (flag 1).
            if (f.Length < 8 || f[1] != "00000000" || f[7] != "00000000") continue;
            if (!int.TryParse(f[3], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int flags) || (flags & 1) == 0) continue;
            if (!long.TryParse(f[6], NumberStyles.Integer, CultureInfo.InvariantCulture, out long metric)) continue;
            if (metric < bestMetric) { best = f[0]; bestMetric = metric; }
        }
        return best;
    }

    internal static IPAddress? PrivateIPv4(IEnumerable<IPAddress> addresses) =>
        addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && IsPrivate(a));

    /// <summary>10/8, 172.16/12, 192.168/16, 169.254/16 (IPv4); fc00::/7, fe80::/10 (IPv6).</summary>
    public static bool IsPrivate(IPAddress ip)
    {
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily == AddressFamily.InterNetwork)
        {
            var b = ip.GetAddressBytes();
            return b[0] == 10 || (b[0] == 172 && (b[1] & 0xF0) == 16) || (b[0] == 192 && b[1] == 168) || (b[0] == 169 && b[1] == 254);
        }
        return ip.IsIPv6UniqueLocal || ip.IsIPv6LinkLocal;
    }

    public static bool IsPrivateOrLoopback(IPAddress ip) => IPAddress.IsLoopback(ip) || IsPrivate(ip);

    /// <summary>An address given with --lan-address: a private or loopback address of this machine's network.</summary>
    public static IPAddress Parse(string option, string value)
    {
        if (!IPAddress.TryParse(value, out var ip) || value.Contains('/'))
            throw new UsageException($"{option} expects an IP address such as 192.168.1.20, not '{value}'");
        if (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any))
            throw new UsageException($"{option} must name one address, not all of them");
        if (!IsPrivateOrLoopback(ip))
            throw new UsageException($"{option}: {value} is not a private or loopback address; for spectators elsewhere use --spectators https://...");
        return ip;
    }
}
