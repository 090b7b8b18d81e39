namespace CityBus.Engine.Raylib;

/// <summary>Which addresses the game may hand to the desktop's browser.</summary>
public static class LinkAddress
{
    /// <summary>
    /// True for an absolute http or https address with a host and no spaces or control characters, so the
    /// opener can never be given a file, a command-line option or another scheme.
    /// </summary>
    public static bool IsOpenable(string? address, out string reason)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            reason = "the address is empty";
            return false;
        }
        foreach (char c in address)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                reason = "the address holds spaces or control characters";
                return false;
            }
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            reason = "the address is not a valid absolute address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"only http and https addresses are opened, not {uri.Scheme}";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "the address has no host";
            return false;
        }
        reason = "";
        return true;
    }
}
