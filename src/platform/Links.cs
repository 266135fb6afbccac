namespace Vezi.Platform;

/// <summary>Opens web links in the system browser; the game does not wait for it.</summary>
public interface ILinkOpener
{
    void Open(string address);
}

/// <summary>
/// The headless link opener: prints the address it would open. Only http and https addresses are opened, so
/// a setting can never make the game start another program or read a local file.
/// </summary>
public sealed class HeadlessLinkOpener(World world) : ILinkOpener
{
    public void Open(string address)
    {
        if (!IsWebAddress(address))
        {
            world.Log.Warn($"link '{address}' is not an http or https address; it is not opened");
            return;
        }
        world.Log.Show("link", "open " + address);
    }

    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
