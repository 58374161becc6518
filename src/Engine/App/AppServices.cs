using System.Diagnostics;
using System.Net.NetworkInformation;
using CityCab.Engine.Logging;

namespace CityCab.Engine.App;

/// <summary>Opens a URL with the desktop's opener; the backend may replace it (tests record instead).</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Quit, open a URL, the package identifier, vibration.</summary>
public sealed class AppServices
{
    private static readonly string[] AllowedSchemes = ["http", "https", "market"];
    private readonly Runtime _runtime;

    internal AppServices(Runtime runtime)
    {
        _runtime = runtime;
        PackageId = runtime.Options.PackageId;
    }

    public string PackageId { get; set; }
    public bool QuitRequested { get; private set; }
    public IUrlOpener UrlOpener { get; set; } = new DesktopUrlOpener();

    /// <summary>An opener that opens nothing: headless runs only list the addresses in <see cref="OpenedUrls"/>.</summary>
    public static IUrlOpener NoOpener { get; } = new NullUrlOpener();
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Seconds of screen shake left (the desktop's vibration).</summary>
    public float ShakeSeconds { get; set; }
    /// <summary>How hard the screen shakes, 0 to 1 (a vibration is 1).</summary>
    public float ShakeStrength { get; set; } = 1f;
    public int VibrationCount { get; private set; }

    /// <summary>Forces the network on or off (tests, or a player trying the offline paths); null asks the machine.</summary>
    public bool? NetworkOverride { get; set; }

    /// <summary>Whether the network can be reached: the forced value if any, else whether an interface is up.</summary>
    public bool NetworkReachable
    {
        get => NetworkOverride ?? HasNetworkInterface();
        set => NetworkOverride = value;
    }

    /// <summary>True when an operational interface other than loopback exists.</summary>
    public static bool HasNetworkInterface()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback) return true;
        }
        catch (NetworkInformationException) { }
        return false;
    }

    public void Quit() => QuitRequested = true;

    public void Vibrate()
    {
        VibrationCount++;
        ShakeSeconds = 0.35f;
        ShakeStrength = 1f;
    }

    /// <summary>Shakes the screen for <paramref name="seconds"/> at <paramref name="strength"/> (0 to 1), unless a harder shake is still running.</summary>
    public void Shake(float seconds, float strength)
    {
        strength = Math.Clamp(strength, 0f, 1f);
        if (ShakeSeconds > 0 && ShakeStrength > strength) return;
        ShakeSeconds = MathF.Max(ShakeSeconds, seconds);
        ShakeStrength = strength;
    }

    /// <summary>Opens http, https and market links only; anything else, or a failing opener, is logged.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || Array.IndexOf(AllowedSchemes, uri.Scheme) < 0)
        {
            _runtime.Log.Error($"Refused to open '{url}': only http, https and market links are opened");
            return false;
        }
        OpenedUrls.Add(url);
        try
        {
            // Passed as written: re-serialising would turn "market://details?id=…" into "market://details/?id=…".
            UrlOpener.Open(url);
            return true;
        }
        catch (Exception ex)
        {
            _runtime.Log.Error($"Could not open '{url}': {ex.Message}");
            return false;
        }
    }

    private sealed class NullUrlOpener : IUrlOpener
    {
        public void Open(string url) { }
    }

    private sealed class DesktopUrlOpener : IUrlOpener
    {
        public void Open(string url)
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            // No shell: the URL travels as one argument and cannot add commands.
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
        }
    }
}
