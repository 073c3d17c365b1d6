namespace Bublo.Platform.Device;

/// <summary>
/// Which addresses the game may reach. Everything that leaves the machine goes over https; plain http only to this
/// machine (a local test server), since nothing sent there leaves it.
/// </summary>
public static class OutgoingAddress
{
    public static bool MayFetch(Uri? uri) =>
        uri != null && uri.IsAbsoluteUri && !string.IsNullOrEmpty(uri.Host)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));
}
