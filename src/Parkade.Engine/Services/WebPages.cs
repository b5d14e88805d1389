using Parkade.Engine.Diagnostics;

namespace Parkade.Engine.Services;

/// <summary>Opens a page in the system's browser (the program supplies how).</summary>
public interface IPageLauncher
{
    void Launch(Uri address);
}

/// <summary>The page-opening seam. Only absolute http and https addresses are opened.</summary>
public sealed class WebPages
{
    private readonly DebugLog _log;
    private readonly List<string> _opened = new();

    internal WebPages(DebugLog log) => _log = log;

    public IPageLauncher? Launcher { get; set; }

    /// <summary>Addresses that were opened (or would have been, headless).</summary>
    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warning($"Refused to open \"{address}\": only absolute http and https addresses are opened");
            return false;
        }
        _opened.Add(uri.AbsoluteUri);
        try { Launcher?.Launch(uri); }
        catch (Exception e) { _log.Error($"Could not open \"{uri.AbsoluteUri}\": {e.Message}"); }
        return true;
    }
}
