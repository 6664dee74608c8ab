using System.Buffers;
using System.Text;
using Plorvex.Engine;

namespace Plorvex.Level;

/// <summary>
/// ASCII text to raw LZF bytes and back, with one fixed work buffer size for both directions, so that
/// whatever can be written can also be read back.
/// </summary>
public static class Compress
{
    /// <summary>Largest text, and largest compressed form, in bytes.</summary>
    public const int bufferSize = 120000;

    /// <summary>ASCII-encode and LZF-compress; null (with a logged error) when the text cannot be stored.</summary>
    public static byte[]? CompressText(string text)
    {
        if (TryCompressText(text, out byte[] bytes, out string? error)) return bytes;
        Log.Error("text cannot be compressed: " + error);
        return null;
    }

    /// <summary>LZF-decompress and ASCII-decode; null (with a logged warning) when the data is corrupt or too large.</summary>
    public static string? DecompressText(byte[] bytes)
    {
        if (TryDecompressText(bytes, out string text, out string? error)) return text;
        Log.Warning("data cannot be decompressed: " + error);
        return null;
    }

    /// <summary>
    /// Fails, with the reason, on text that is not ASCII (it would not come back the same) or that does
    /// not fit the buffer, before or after compression.
    /// </summary>
    public static bool TryCompressText(string? text, out byte[] bytes, out string? error)
    {
        bytes = Array.Empty<byte>();
        error = null;
        if (text == null) { error = "no text"; return false; }
        int size = Math.Max(bufferSize, 0);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] > 0x7f) { error = $"character U+{(int)text[i]:X4} at position {i} is not ASCII"; return false; }
        }
        if (text.Length > size) { error = $"the text is {text.Length} bytes, more than the {size} a level file can hold"; return false; }
        byte[] ascii = Encoding.ASCII.GetBytes(text);
        byte[] work = ArrayPool<byte>.Shared.Rent(Math.Max(size, 1));
        try
        {
            // The rented array may be longer than the buffer; the limit is the buffer size.
            if (!Lzf.TryCompress(ascii, work.AsSpan(0, size), out int written))
            {
                error = $"the compressed form of {ascii.Length} bytes does not fit in {size} bytes";
                return false;
            }
            bytes = work.AsSpan(0, written).ToArray();
            return true;
        }
        finally { ArrayPool<byte>.Shared.Return(work); }
    }

    public static bool TryDecompressText(byte[]? bytes, out string text, out string? error)
    {
        text = "";
        if (bytes == null) { error = "no data"; return false; }
        int size = Math.Max(bufferSize, 0);
        byte[] work = ArrayPool<byte>.Shared.Rent(Math.Max(size, 1));
        try
        {
            if (!Lzf.TryDecompress(bytes, work.AsSpan(0, size), out int written, out error)) return false;
            text = Encoding.ASCII.GetString(work, 0, written);
            return true;
        }
        finally { ArrayPool<byte>.Shared.Return(work); }
    }
}
