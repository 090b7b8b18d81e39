namespace CityBus.Engine.Persistence;

using System.Globalization;
using System.Runtime.InteropServices;

/// <summary>
/// File steps that survive a kill or a power cut at any moment, for every file the game keeps between runs:
/// content goes to a temporary file next to the target, is flushed to the device and renamed over the target,
/// and the folder is flushed after the rename so the new name is on the device too.
/// </summary>
public static class SafeFile
{
    /// <summary>Replaces <paramref name="path"/> with <paramref name="content"/>: the old or the new content survives a crash, never a mix.</summary>
    public static void Replace(string path, ReadOnlySpan<byte> content)
    {
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(full) ?? ".");
        try
        {
            WriteSynced(temp, content);
            MoveSynced(temp, full);
        }
        catch (Exception)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes a new file and flushes it to the device.</summary>
    public static void WriteSynced(string path, ReadOnlySpan<byte> content, Action? written = null)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
        };
        using var stream = new FileStream(path, options);
        stream.Write(content);
        written?.Invoke();
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Renames over the target and flushes the folder, so a power cut keeps the new name.</summary>
    public static void MoveSynced(string from, string to)
    {
        File.Move(from, to, overwrite: true);
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(to)) ?? ".");
    }

    /// <summary>
    /// Flushes a folder's entries (names made, renamed or removed) to the device. Best effort: a file system that
    /// cannot do it keeps the names in its cache as before. Windows writes folder entries through on its own.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        int fd = Native.Open(folder, Native.ReadOnly);
        if (fd < 0)
            return;
        _ = Native.Fsync(fd);
        _ = Native.Close(fd);
    }

    /// <summary>A name next to <paramref name="file"/> for a damaged copy, used by no earlier damaged copy.</summary>
    public static string FreeDamagedName(string file, DateTime utcNow)
    {
        string stem = file + ".damaged-" + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string name = stem;
        for (int n = 2; File.Exists(name); n++)
            name = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>
    /// Moves a damaged file aside under a free name (or, when it cannot be moved, copies it there); says where it
    /// went, or why it could not be kept, for the log line. <paramref name="moved"/> is true only when the file is gone.
    /// </summary>
    public static string KeepAside(string file, out bool moved)
    {
        moved = false;
        string aside = FreeDamagedName(file, DateTime.UtcNow);
        try
        {
            File.Move(file, aside);
            SyncFolder(Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".");
            moved = true;
            return $"kept it aside as {aside}";
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Copy(file, aside);
                return $"copied it aside as {aside}";
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                return $"could not keep it aside ({OneLine(copyError.Message)})";
            }
        }
    }

    /// <summary>A text made fit for one log line: line breaks and other control characters become spaces, and it is cut short.</summary>
    public static string OneLine(string text, int maxLength = 200)
    {
        int length = Math.Min(text.Length, maxLength);
        if (length < text.Length && length > 0 && char.IsHighSurrogate(text[length - 1]))
            length--;
        var chars = new char[length];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = char.IsControl(text[i]) ? ' ' : text[i];
        string line = new(chars);
        return length < text.Length ? line + "..." : line;
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start to remove.
        }
    }

    static class Native
    {
        public const int ReadOnly = 0;

        [DllImport("libc", EntryPoint = "open", SetLastError = true, BestFitMapping = false)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);
    }
}
