namespace Hueline.Engine.Tests;

/// <summary>
/// Entry point of the test assembly when a test starts it as a child process
/// (<c>dotnet Hueline.Engine.Tests.dll prefs-writer DIR</c>); the test runner never calls it.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "prefs-writer") return PrefsWriter(args[1]);
        if (args.Length == 2 && args[0] == "folder-holder") return FolderHolder(args[1]);
        Console.Error.WriteLine("usage: prefs-writer DIR | folder-holder DIR");
        return 2;
    }

    // Holds the data folder as a game does, says so, and waits to be killed.
    private static int FolderHolder(string dir)
    {
        Log.ToConsole = false;
        using var folder = DataFolder.Claim(dir, out var heldBy);
        Console.Out.WriteLine(folder != null ? "held" : heldBy);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    // One write per frame, reporting each frame after it ended (and so was committed), until killed.
    private static int PrefsWriter(string dir)
    {
        Log.ToConsole = false;
        using var host = new HeadlessHost();
        PrefsStore.OpenIn(dir);
        for (var i = 0; ; i++)
        {
            PrefsStore.SetInt("n", i);
            PrefsStore.SetString($"k{i}", $"v{i}");
            host.Frame();
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
