using System.Diagnostics;
using System.Runtime.InteropServices;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;

namespace PebbleTown.Platform.Device;

/// <summary>
/// Opens web addresses in the user's browser. Only absolute http/https addresses with a host get
/// through (see <see cref="WebAddress"/>); anything else is refused with a log line. The browser
/// is started without a shell, the address passed as one argument, so nothing in it is interpreted.
/// </summary>
public sealed class UrlOpener
{
    private readonly Action<Uri> _launch;

    /// <param name="launcher">Starts the browser for a checked address; tests pass a recorder. Null: the system opener.</param>
    public UrlOpener(Action<Uri>? launcher = null)
    {
        _launch = launcher ?? LaunchSystemBrowser;
    }

    /// <summary>True when the address was allowed and handed to the browser.</summary>
    public bool Open(string? url)
    {
        if (!WebAddress.TryParse(url, out var uri, out var reason))
        {
            Log.Warning($"Refused to open {WebAddress.ForLog(url)}: {reason}");
            return false;
        }
        try
        {
            _launch(uri!);
            Log.Info($"Opened {WebAddress.ForLog(uri!)} in the browser");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open {WebAddress.ForLog(uri!)}: {e.Message}");
            return false;
        }
    }

    /// <summary>The program and arguments that open an address on this system (no shell involved).</summary>
    public static ProcessStartInfo BrowserStartInfo(Uri uri)
    {
        var program = RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
            : RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer.exe"
            : "xdg-open";
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        return start;
    }

    private static void LaunchSystemBrowser(Uri uri)
    {
        using var process = Process.Start(BrowserStartInfo(uri));
        if (process == null) throw new InvalidOperationException("the browser opener did not start");
    }
}
