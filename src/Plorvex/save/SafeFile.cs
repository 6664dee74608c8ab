using System.Diagnostics;

namespace Plorvex.Save;

/// <summary>
/// Replacing a file so that a crash or a failure at any moment leaves either the old file or the new
/// one, never a mix: the bytes go to a temporary file beside the target, are flushed to the disk, and
/// the temporary file is then renamed over the target (a single step on one file system).
/// </summary>
internal static class SafeFile
{
    /// <summary>
    /// Creates the temporary file as a new file. Whatever sits at its name (a leftover, or a link that
    /// would redirect the write into another file) is removed first, never written through.
    /// Throws when it cannot be created.
    /// </summary>
    public static FileStream OpenTemp(string tempPath)
    {
        string? dir = Path.GetDirectoryName(tempPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var info = new FileInfo(tempPath);
        if (info.Exists || info.LinkTarget != null) File.Delete(tempPath);
        // CreateNew fails on anything that appeared since, a link included. No buffering: a write error
        // (full disk) surfaces at the write, not later when closing.
        return new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
    }

    /// <summary>
    /// Writes the bytes to the opened temporary file, flushes them to the disk and closes it. Throws on
    /// failure, after removing the partial temporary file; the target is untouched.
    /// </summary>
    public static void WriteTemp(FileStream temp, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using (temp)
            {
                temp.Write(bytes);
                temp.Flush(flushToDisk: true);
            }
        }
        catch
        {
            TryDelete(temp.Name);
            throw;
        }
    }

    /// <summary>Renames the temporary file over the target, trying twice. Throws the last failure.</summary>
    public static void Replace(string tempPath, string targetPath)
    {
        try { File.Move(tempPath, targetPath, overwrite: true); }
        catch (Exception)
        {
            File.Move(tempPath, targetPath, overwrite: true);
        }
    }

    /// <summary>Writes a whole file safely; throws on failure with the previous file intact.</summary>
    public static void Write(string targetPath, ReadOnlySpan<byte> bytes)
    {
        string temp = targetPath + ".tmp";
        WriteTemp(OpenTemp(temp), bytes);
        Replace(temp, targetPath);
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception) { /* a leftover temporary file is harmless */ }
    }

    /// <summary>
    /// The whole content of a regular file of at most <paramref name="maxBytes"/> bytes. Anything else
    /// (a directory, a pipe or device, which report no length and could block or never end, a file too
    /// large) throws <see cref="InvalidDataException"/> with the reason, without reading past the limit.
    /// </summary>
    public static byte[] ReadRegular(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new InvalidDataException(Directory.Exists(path) ? "it is a directory" : "it does not exist");
        // Pipes and devices report a length of 0; an empty regular file has nothing to read either.
        if (info.Length == 0) throw new InvalidDataException("it is empty or not a regular file");
        if (info.Length > maxBytes) throw new InvalidDataException($"it is {info.Length} bytes long, more than the {maxBytes} allowed");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        var bytes = new byte[info.Length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>
    /// Takes the exclusive lock file <paramref name="lockPath"/>, waiting up to <paramref name="wait"/>
    /// for another process (or another save in this one) to release it. Null when it stays taken;
    /// throws when the file cannot be created at all (the directory is not writable).
    /// </summary>
    public static FileStream? Lock(string lockPath, TimeSpan wait)
    {
        string? dir = Path.GetDirectoryName(lockPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        long until = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            try { return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0); }
            catch (IOException) when (isSharingViolation(lockPath))
            {
                if (Stopwatch.GetTimestamp() >= until) return null;
                Thread.Sleep(5);
            }
        }
    }

    // A lock held elsewhere shows as an IOException on an existing regular file; anything else is a real failure.
    static bool isSharingViolation(string path) => File.Exists(path);
}
