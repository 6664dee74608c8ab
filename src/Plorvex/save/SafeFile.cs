namespace Plorvex.Save;

/// <summary>
/// Replacing a file so that a crash or a failure at any moment leaves either the old file or the new
/// one, never a mix: the bytes go to a temporary file beside the target, are flushed to the disk, and
/// the temporary file is then renamed over the target (a single step on one file system).
/// </summary>
internal static class SafeFile
{
    /// <summary>Creates or truncates the temporary file. Throws when it cannot be opened.</summary>
    public static FileStream OpenTemp(string tempPath)
    {
        string? dir = Path.GetDirectoryName(tempPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // No buffering: a write error (full disk) surfaces at the write, not later when closing.
        return new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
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
}
