using System.Net;
using System.Net.Sockets;

namespace Net
{
    /// <summary>
    /// Checks the game-server address that the login server names, before anything connects to it:
    /// a numeric IPv4 address in dotted form, or an IPv6 literal where this machine's sockets take
    /// IPv6, and a port from 1 to 65535. Names are refused: the connection takes numeric addresses only.
    /// </summary>
    public static class GameServerAddress
    {
        /// <summary>Null when the address and port can be connected to; otherwise why not (for the log).</summary>
        public static string Check(string ip, int port)
        {
            if (port < IPEndPoint.MinPort + 1 || port > IPEndPoint.MaxPort)
                return "port " + port + " is outside 1 to 65535";
            if (string.IsNullOrWhiteSpace(ip))
                return "no address";
            if (ip.IndexOf(':') >= 0)
            {
                if (!IPAddress.TryParse(ip, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6)
                    return "address \"" + Shown(ip) + "\" is not an IPv6 literal";
                if (!Socket.OSSupportsIPv6)
                    return "address " + ip + " is IPv6, which this machine's sockets do not take";
                return null;
            }
            // Dotted quads only: the parser would also read "1" or "127.1" as addresses nobody meant.
            var parts = ip.Split('.');
            if (parts.Length != 4)
                return "address \"" + Shown(ip) + "\" is not a numeric address";
            foreach (var part in parts)
            {
                if (part.Length == 0 || part.Length > 3 || !part.All(char.IsAsciiDigit) || int.Parse(part, System.Globalization.CultureInfo.InvariantCulture) > 255)
                    return "address \"" + Shown(ip) + "\" is not a numeric address";
            }
            return null;
        }

        private static string Shown(string text) => LogText.Shown(text, 64);
    }
}
