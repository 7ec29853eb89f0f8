using System.Net;
using Microsoft.AspNetCore.Http;

namespace ParkGuide.Server.Http;

/// <summary>
/// Who sent a request, as the sign-up limits and the staff console's login limits count it:
/// the peer's address, or a trusted proxy's guest once the forwarding middleware ran.
/// </summary>
public static class ClientAddress
{
    /// <summary>The client's address (a trusted proxy's guest), an IPv4 address in IPv6 form as itself.</summary>
    public static string Of(HttpContext context) =>
        context.Connection.RemoteIpAddress is { } address
            ? (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString()
            : IPAddress.None.ToString();
}
