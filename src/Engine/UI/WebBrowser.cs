using System.Diagnostics;

namespace Engine.UI;

/// <summary>Opens web addresses in the system's browser.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>Starts the desktop's opener (xdg-open, open, or the shell on Windows) with the address as one argument, never through a shell line.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows())
        {
            psi.FileName = "explorer.exe";
        }
        else psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        psi.ArgumentList.Add(address.AbsoluteUri);
        using var _ = Process.Start(psi);
    }
}

/// <summary>Remembers the addresses it was asked to open (tests, headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(Uri address) => Opened.Add(address.AbsoluteUri);
}

/// <summary>
/// The engine's front for opening a web address. Only absolute http and https addresses are
/// opened; anything else is refused with a warning. Headless runtimes record instead of launching.
/// </summary>
public sealed class WebBrowser : IEngineModule
{
    public IUrlOpener Opener { get; set; } = new RecordingUrlOpener();

    public void Attach(EngineRuntime runtime) { }

    public static WebBrowser Of(EngineRuntime runtime) => runtime.GetModule<WebBrowser>();

    /// <summary>Opens the address in the system browser; false when it was refused or could not be started.</summary>
    public static bool OpenUrl(string? address)
    {
        var rt = EngineRuntime.Current;
        if (rt == null) return false;
        if (!TryParseWebAddress(address, out var uri))
        {
            rt.Logger.Warning("[WebBrowser] Refused to open '" + address + "': only http and https addresses are opened.");
            return false;
        }
        try
        {
            Of(rt).Opener.Open(uri);
            return true;
        }
        catch (Exception e)
        {
            rt.Logger.Error("[WebBrowser] Could not open '" + uri.AbsoluteUri + "': " + e.Message);
            return false;
        }
    }

    public static bool TryParseWebAddress(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}
