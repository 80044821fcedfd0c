using System.Runtime.InteropServices;
using System.Text;

namespace Hueline.Engine;

/// <summary>A file that is not a regular file: opening a named pipe would wait for a writer forever.</summary>
public sealed class NotARegularFileException(string message) : IOException(message);

/// <summary>A file larger than its reader takes; reading it whole could exhaust memory.</summary>
public sealed class FileTooLargeException(string message, long length) : IOException(message)
{
    public long Length { get; } = length;
}

/// <summary>
/// Reading the player's small files (settings, choices, album entries, dropped pictures): only regular
/// files are opened, checked without opening them, and at most a cap is read. Both faults are
/// <see cref="IOException"/>s, so a reader that already keeps its defaults on an unreadable file needs
/// nothing more.
/// </summary>
public static class SmallFile
{
    /// <summary>The file's text, its encoding told by a byte-order mark as File.ReadAllText tells it.</summary>
    public static string ReadText(string path, long maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadBytes(path, maxBytes)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Writes <paramref name="text"/> beside <paramref name="path"/> and moves it in, so a crash or a full
    /// disk leaves the old file or the new one, never half of one; a failed write takes its temp file away.
    /// </summary>
    public static void WriteAside(string path, string text)
    {
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static byte[] ReadBytes(string path, long maxBytes)
    {
        CheckRegular(path);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.Length > maxBytes) throw TooLarge(file.Length, maxBytes);
        // The file may grow between the length and the read: one byte past the cap tells.
        var buffer = new byte[(int)file.Length + 1];
        var total = 0;
        for (int n; total < buffer.Length && (n = file.Read(buffer, total, buffer.Length - total)) > 0;) total += n;
        if (total > maxBytes) throw TooLarge(total, maxBytes);
        return buffer.AsSpan(0, Math.Min(total, (int)file.Length)).ToArray();
    }

    /// <summary>Throws <see cref="NotARegularFileException"/> unless <paramref name="path"/> is a regular file (or missing: the open says so).</summary>
    public static void CheckRegular(string path)
    {
        if (Kind(path) is { } kind) throw new NotARegularFileException($"it is {kind}, not a regular file");
    }

    /// <summary>What a file that is not regular is ("a named pipe"); null for a regular or missing one.</summary>
    public static string? Kind(string path)
    {
        if (OperatingSystem.IsWindows())
            return Directory.Exists(path) ? "a folder" : null;
        var status = new byte[256]; // larger than the runtime's status record on any platform
        try
        {
            if (Stat(path, status) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return (BitConverter.ToInt32(status, 4) & 0xF000) switch
        {
            0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x4000 => "a folder",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a file",
        };
    }

    private static FileTooLargeException TooLarge(long length, long max) =>
        new($"is {Size(length)}, more than the {Size(max)} read", length);

    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes / 1048576.0:0.#} MB" : $"{(bytes + 1023) / 1024} KB";

    // The runtime's own stat (its native shim ships with every Unix runtime), whose record starts with
    // two ints, flags then st_mode, so no platform's struct stat layout is assumed.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
