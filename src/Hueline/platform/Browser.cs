using System.Diagnostics;
using Hueline.Engine;

namespace Hueline.Platform;

/// <summary>Opens a web page (or a folder, by its file address) outside the game.</summary>
public interface IBrowser
{
    /// <summary>Hands the address on; throws when that fails at once. The task, if any, says later whether a page opened.</summary>
    Task<bool>? Open(Uri address);
}

/// <summary>
/// Entry point of the game's web links. Only absolute http(s) addresses are handed on, so a bad
/// configuration can never turn into something else the system would run.
/// </summary>
public static class Browser
{
    /// <summary>Used when the configuration names no privacy page.</summary>
    public const string DefaultPrivacyPolicy = "https://hueline.example/privacy";
    public const string PrivacyFileName = "privacy-policy.txt";

    public static IBrowser Device
    {
        get => Slot.Device;
        set => Slot.Device = value;
    }

    /// <summary>The privacy page address of this run.</summary>
    public static string PrivacyPolicyUrl
    {
        get => Slot.PrivacyPolicyUrl;
        set => Slot.PrivacyPolicyUrl = value;
    }

    /// <summary>Reads the address from <see cref="PrivacyFileName"/> in the config folder, if there is one.</summary>
    public static void ConfigureFrom(string configDir)
    {
        if (string.IsNullOrEmpty(configDir)) return;
        var file = Path.Combine(configDir, PrivacyFileName);
        try
        {
            if (!File.Exists(file)) return;
            var text = File.ReadAllText(file).Trim();
            if (text.Length > 0) PrivacyPolicyUrl = text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{PrivacyFileName} could not be read ({e.Message}); using the default privacy page");
        }
    }

    /// <summary>
    /// Opens <paramref name="address"/> when it is a web address; anything else is logged and dropped.
    /// <paramref name="failed"/> hears of a page that did not open, on the main thread: at once, or
    /// later when the system's opener gives up without a browser.
    /// </summary>
    public static bool Open(string address, Action? failed = null)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"not a web address, not opened: '{address}'");
            failed?.Invoke();
            return false;
        }
        return Hand(uri, failed);
    }

    /// <summary>
    /// Shows <paramref name="folder"/> in the system's file manager (the same opener as web pages, with a
    /// file address); <paramref name="failed"/> as for <see cref="Open"/>, also when there is no such folder.
    /// </summary>
    public static bool OpenFolder(string folder, Action? failed = null)
    {
        if (!Directory.Exists(folder))
        {
            Log.Warning($"no folder to open: '{folder}'");
            failed?.Invoke();
            return false;
        }
        return Hand(new Uri(Path.GetFullPath(folder)), failed);
    }

    private static bool Hand(Uri uri, Action? failed)
    {
        var dispatcher = Runtime.Current?.Dispatcher;
        try
        {
            var late = Device.Open(uri);
            if (late != null && failed != null && dispatcher != null)
                late.ContinueWith(t => { if (t.IsFaulted || !t.Result) dispatcher.Post(failed); }, TaskScheduler.Default);
            return true;
        }
        catch (Exception e)
        {
            Log.Write($"the opener could not be started for {uri.AbsoluteUri}: " + e.Message);
            failed?.Invoke();
            return false;
        }
    }

    private static BrowserSlot Slot =>
        (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).GetSystem<BrowserSlot>();

    private sealed class BrowserSlot : IFrameSystem
    {
        public IBrowser Device = new SystemBrowser();
        public string PrivacyPolicyUrl = DefaultPrivacyPolicy;
    }
}

/// <summary>The desktop's own opener: xdg-open on Linux, open on macOS, the shell's default handler on Windows.</summary>
public sealed class SystemBrowser : IBrowser
{
    public Task<bool>? Open(Uri address)
    {
        var info = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(address.IsFile ? address.LocalPath : address.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, RedirectStandardError = true };
        // The address travels as one argument, never through a shell.
        if (!OperatingSystem.IsWindows()) info.ArgumentList.Add(address.AbsoluteUri);
        var process = Process.Start(info);
        Log.Write("handed to the browser: " + address.AbsoluteUri);
        if (process == null) return null;
        // xdg-open without any browser to hand to exits with an error after a moment: that is the
        // player's only sign the page never opened, so it is watched for, off the main thread.
        return Task.Run(async () =>
        {
            using (process)
            {
                var said = OperatingSystem.IsWindows() ? "" : await process.StandardError.ReadToEndAsync();
                await process.WaitForExitAsync();
                if (process.ExitCode == 0) return true;
                Log.Write($"the browser could not open {address.AbsoluteUri} (exit {process.ExitCode}) {said.Trim()}");
                return false;
            }
        });
    }
}
