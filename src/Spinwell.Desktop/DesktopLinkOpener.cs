using System.ComponentModel;
using System.Diagnostics;
using Spinwell.Platform;

namespace Spinwell.Desktop;

/// <summary>
/// Opens a web page in the system's browser: xdg-open on Linux, open on macOS, explorer on Windows
/// (which hands the address to the shell's default browser). The address is one item of the
/// argument list, never part of a command line a shell would parse, and only absolute http(s)
/// addresses are passed on.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    public bool Open(string url)
    {
        if (!LocalLinkOpener.IsWebAddress(url)) return false;
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(psi);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Engine.Current.Log.Warn($"The browser could not be started with {program} ({e.Message.TrimEnd('.')}).");
            return false;
        }
    }
}
