using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;

namespace Kartwheel.Platform.Hosting;

/// <summary>
/// The running program as the game sees it: asking it to quit (the host closes the window at the
/// end of the frame) and opening a web page in the system's browser through the host's opener.
/// </summary>
public static class Application
{
    /// <summary>Opens an address in the system's browser and says whether it could; set by the host, replaced in tests.</summary>
    public static Func<string, bool>? urlOpener;

    static Application() => Engine.RegisterReset(() =>
    {
        quitRequested = false;
        urlOpener = null;
        quitting = null;
    });

    /// <summary>The game asked to close; the host ends its loop after the frame.</summary>
    public static bool quitRequested { get; private set; }

    /// <summary>Raised once when <see cref="Quit"/> is first called.</summary>
    public static event Action? quitting;

    public static void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        Log.Info("Quit requested");
        quitting?.Invoke();
    }

    /// <summary>
    /// Opens a web page. Only absolute http and https addresses are passed on, so a setting cannot
    /// make the opener start a program or open a local file. Returns whether the page was handed over.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"Not opening \"{url}\": only http and https addresses are opened");
            return false;
        }
        var opener = urlOpener;
        if (opener == null)
        {
            Log.Warning($"Cannot open {url}: no browser is available");
            return false;
        }
        var address = new Uri(url!.Trim(), UriKind.Absolute).AbsoluteUri;
        try
        {
            if (opener(address)) return true;
            Log.Warning($"Cannot open {url}: the browser did not start");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.Warning($"Cannot open {url}: {e.Message}");
        }
        return false;
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
    }
}
