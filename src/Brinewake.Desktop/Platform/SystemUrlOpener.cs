/*
 * Hands a link to the platform's own launcher once UrlPolicy has allowed it: the shell on Windows,
 * "open" on macOS, "xdg-open" elsewhere. Refusals and failed starts are logged and come back as
 * false, so true means only that the launch was accepted, not that a page appeared.
 */
using System.Diagnostics;
using Brinewake.Engine;

namespace Brinewake.Desktop.Platform;

/// <summary>Opens web links in the user's browser; anything but http(s) is refused.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Log _log;

    public SystemUrlOpener(Log log) => _log = log;

    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            _log.Warning($"Refused to open \"{url}\": only web links are opened.");
            return false;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
                psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                // The link is one argument, never parsed by a shell.
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var p = Process.Start(psi);
            // Shell execution may hand the link to a running browser and return no process, so
            // null still counts as success on Windows.
            return p != null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"Could not open \"{url}\": {e.Message}");
            return false;
        }
    }
}
