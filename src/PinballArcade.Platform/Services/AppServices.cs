using System.Diagnostics;

namespace PinballArcade.Platform.Services;

/// <summary>Opens an address (a web page or a store link) outside the game.</summary>
public interface IAddressOpener
{
    /// <summary>Hands the address on; returns false when nothing could open it.</summary>
    bool Open(string address);
}

/// <summary>The application's own services: where its data lives, who it is, and opening addresses.</summary>
public sealed class AppServices
{
    private readonly IAddressOpener _opener;
    private readonly Log? _log;

    public AppServices(string dataDirectory, string packageIdentifier, IAddressOpener opener, Log? log = null)
    {
        DataDirectory = dataDirectory;
        PackageIdentifier = packageIdentifier;
        _opener = opener;
        _log = log;
    }

    public string DataDirectory { get; }

    public string PackageIdentifier { get; }

    /// <summary>Opens an address with the system's opener; a failure is logged and the game goes on.</summary>
    public void OpenAddress(string address)
    {
        bool opened;
        try
        {
            opened = _opener.Open(address);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            opened = false;
        }

        if (!opened)
        {
            _log?.Error($"could not open the address \"{address}\"");
        }
    }
}

/// <summary>An opener that only records and logs the address (headless runs and tests).</summary>
public sealed class LoggingAddressOpener : IAddressOpener
{
    private readonly Log _log;

    public LoggingAddressOpener(Log log) => _log = log;

    /// <summary>Every address asked for, in order.</summary>
    public List<string> Opened { get; } = [];

    /// <inheritdoc/>
    public bool Open(string address)
    {
        Opened.Add(address);
        _log.Info($"open address {address}");
        return true;
    }
}

/// <summary>Hands an address to the desktop's opener (xdg-open, open, or the Windows shell) as one
/// argument of a started process, never through a command shell.</summary>
public sealed class SystemAddressOpener : IAddressOpener
{
    /// <inheritdoc/>
    public bool Open(string address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return false;
        }

        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo("explorer.exe");
        }
        else if (OperatingSystem.IsMacOS())
        {
            info = new ProcessStartInfo("open");
        }
        else
        {
            info = new ProcessStartInfo("xdg-open");
        }

        info.ArgumentList.Add(address);
        info.UseShellExecute = false;
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}
