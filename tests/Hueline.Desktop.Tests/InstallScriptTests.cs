/*
 * Checks the Linux packaging in two ways: by running install.sh against a temporary home, and by
 * validating the desktop entry and metainfo in the repository. The install test builds a release
 * folder, records the home's paths, installs, launches the program, installs again, uninstalls and
 * compares the paths with the record. That order matters, because the record must precede the
 * first install and the uninstall runs from the installed copy. Commands go through Run, which
 * needs bash but no display.
 */
namespace Hueline.Desktop.Tests;

/// <summary>
/// packaging/linux/install.sh on a release folder laid out as build.sh lays it out (a stand-in
/// executable, so nothing is published): what it installs, and that the uninstall takes exactly
/// that away and leaves the player's files and folders that were there before.
/// </summary>
public class InstallScriptTests
{
    private static string Q(string s) => "'" + s.Replace("'", "'\\''") + "'";

    [SkippableFact]
    public void Install_for_the_user_then_uninstall_leaves_only_what_was_there_and_the_players_data()
    {
        Skip.If(OperatingSystem.IsWindows() || DesktopRun.Which("bash") == null, "needs bash on a Unix system");
        var root = Directory.CreateTempSubdirectory("hueline-install").FullName;
        var release = Path.Combine(root, "hueline-9.9.9-linux-x64");
        // The space in the name makes an unquoted path in the script or the menu entry split into
        // two words and fail the test.
        var home = Path.Combine(root, "home with space");
        var packaging = Path.Combine(DesktopRun.RepoRoot, "packaging");
        Directory.CreateDirectory(Path.Combine(release, "app", "content", "pictures"));
        File.WriteAllText(Path.Combine(release, "app", "hueline"), "#!/bin/sh\necho \"stand-in $*\"\n");
        // The bits are mode 755: read, write and execute for the owner, read and execute for the
        // rest. A file made by WriteAllText has no execute bit, so the launches below would fail
        // without this.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(release, "app", "hueline"), (UnixFileMode)0b111_101_101);
        File.WriteAllText(Path.Combine(release, "app", "content", "pictures", "0.svg"), "<svg/>");
        // On Unix, File.Copy carries the permission bits over, so the copy can be run directly
        // when the script in the repository is executable.
        File.Copy(Path.Combine(packaging, "linux", "install.sh"), Path.Combine(release, "install.sh"));
        var apps = Path.Combine(release, "share", "applications");
        Directory.CreateDirectory(apps);
        File.Copy(Path.Combine(packaging, "linux", "org.hueline.Hueline.desktop"), Path.Combine(apps, "org.hueline.Hueline.desktop"));
        var icons = Path.Combine(release, "share", "icons", "hicolor", "48x48", "apps");
        Directory.CreateDirectory(icons);
        File.Copy(Path.Combine(packaging, "icons", "48x48", "org.hueline.Hueline.png"), Path.Combine(icons, "org.hueline.Hueline.png"));
        Directory.CreateDirectory(Path.Combine(release, "share", "metainfo"));
        File.Copy(Path.Combine(packaging, "linux", "org.hueline.Hueline.metainfo.xml"), Path.Combine(release, "share", "metainfo", "org.hueline.Hueline.metainfo.xml"));

        // Before: the player's data, another program's menu entry in the same folder.
        var local = Path.Combine(home, ".local");
        // Three files belong to the player and one to another program. They also put folders in
        // place that the install shares, and the uninstall must not remove those.
        var before = new[]
        {
            Path.Combine(local, "share", "hueline", "prefs.db"),
            Path.Combine(local, "share", "hueline", "album", "20260101-000000000-main-0.json"),
            Path.Combine(local, "state", "hueline", "hueline.log"),
            Path.Combine(local, "share", "applications", "other.desktop"),
        };
        foreach (var f in before)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllText(f, "kept");
        }
        // Lists files and folders, so an empty folder left behind shows up too. The paths are
        // sorted because enumeration order isn't guaranteed. Contents are not part of it, so they
        // are compared separately at the end.
        string Snapshot() => string.Join("\n", Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories).Order());
        var was = Snapshot();

        // The HOME prefix applies to this one command and points the script at the temporary home
        // instead of the real one.
        var (code, output) = Run($"HOME={Q(home)} {Q(Path.Combine(release, "install.sh"))}");
        Assert.True(code == 0, output);
        var lib = Path.Combine(local, "lib", "hueline");
        var entry = File.ReadAllText(Path.Combine(local, "share", "applications", "org.hueline.Hueline.desktop"));
        Assert.Contains($"Exec=\"{lib}/hueline\"", entry);
        Assert.True(File.Exists(Path.Combine(lib, "content", "pictures", "0.svg")));
        Assert.True(File.Exists(Path.Combine(local, "share", "icons", "hicolor", "48x48", "apps", "org.hueline.Hueline.png")));
        // The menu entry's command, run as a desktop would: quoted path, no shell search.
        var exec = entry.Split('\n').Single(l => l.StartsWith("Exec="))["Exec=".Length..];
        (code, output) = Run($"HOME={Q(home)} {exec} --version");
        Assert.Equal("stand-in --version", output.Trim());
        (code, output) = Run($"{Q(Path.Combine(local, "bin", "hueline"))} --version");
        // This launch doesn't set HOME, so the command in bin has to reach the installed program
        // without relying on it.
        Assert.Equal("stand-in --version", output.Trim());

        // Installing again (an upgrade) and then removing from the installed copy, with the release folder gone.
        (code, output) = Run($"HOME={Q(home)} {Q(Path.Combine(release, "install.sh"))}");
        Assert.True(code == 0, output);
        // With the release folder gone, the uninstall can use only what the install left in lib.
        Directory.Delete(release, true);
        (code, output) = Run($"HOME={Q(home)} {Q(Path.Combine(lib, "install.sh"))} --uninstall");
        Assert.True(code == 0, output);
        Assert.Equal(was, Snapshot());
        Assert.All(before, f => Assert.Equal("kept", File.ReadAllText(f)));
        Directory.Delete(root, true);
    }

    [SkippableFact]
    public void The_menu_entry_and_metainfo_pass_the_validators_and_name_this_release()
    {
        Skip.If(DesktopRun.Which("desktop-file-validate") == null || DesktopRun.Which("appstreamcli") == null,
            "desktop-file-utils or appstream is not installed");
        var linux = Path.Combine(DesktopRun.RepoRoot, "packaging", "linux");
        var (code, output) = Run($"desktop-file-validate {Q(Path.Combine(linux, "org.hueline.Hueline.desktop"))}");
        // Output must be empty as well, so a message printed with exit code 0 still fails.
        Assert.True(code == 0 && output.Trim() == "", output);
        var metainfo = Path.Combine(linux, "org.hueline.Hueline.metainfo.xml");
        (code, output) = Run($"appstreamcli validate --no-net {Q(metainfo)}");
        Assert.True(code == 0, output);

        var version = VersionTests.BuildVersion();
        // First follows document order, so a new release has to be added above the older ones in
        // the metainfo.
        var newest = System.Xml.Linq.XDocument.Load(metainfo).Descendants("release").First();
        Assert.Equal(version, newest.Attribute("version")?.Value);
        // The trailing space stops a longer version from matching: 1.2 is not found in a heading
        // "## 1.2.1 ".
        Assert.Contains($"## {version} ", File.ReadAllText(Path.Combine(DesktopRun.RepoRoot, "CHANGELOG.md")));
    }

    /// <summary>
    /// Returns the exit code and stdout followed by stderr, like DesktopRun.Shell, but takes no
    /// display and waits until the command ends.
    /// </summary>
    private static (int Code, string Output) Run(string command)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
