using System.Net;

namespace Quorvale.ScoreServer;

/// <summary>
/// Plain http only on loopback: every address reachable from outside must be https with a
/// configured certificate. Scores travel unauthenticated, but the addresses and traffic of players
/// should not cross a network in the clear.
/// </summary>
public static class ListenRules
{
    /// <summary>Null when every URL may be served, else why not.</summary>
    public static string? Check(IEnumerable<string> urls, bool certificateConfigured)
    {
        foreach (var url in urls)
        {
            BindingAddress address;
            try
            {
                address = BindingAddress.Parse(url);
            }
            catch (FormatException)
            {
                return $"cannot read the listen URL \"{url}\"";
            }
            if (address.IsUnixPipe || address.IsNamedPipe || IsLoopbackHost(address.Host)) continue;
            if (!string.Equals(address.Scheme, "https", StringComparison.OrdinalIgnoreCase))
                return $"refusing plain http on the non-loopback address \"{url}\": use https with a certificate (Kestrel:Certificates:Default:Path), or listen on 127.0.0.1 behind a TLS proxy";
            if (!certificateConfigured)
                return $"\"{url}\" is not on loopback and needs a certificate: set Kestrel:Certificates:Default:Path";
        }
        return null;
    }

    public static bool IsLoopbackHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        var bare = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        return IPAddress.TryParse(bare, out var ip) && IPAddress.IsLoopback(ip);
    }
}
