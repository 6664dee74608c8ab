using System.Buffers;

namespace Plorvex.Level;

/// <summary>
/// Raw LZF streams, the liblzf format without any header or length prefix. A stream is a sequence of
/// runs, each starting with a control byte c:
///   c &lt; 32:  c + 1 literal bytes follow;
///   c >= 32: a back-reference of (c >> 5) + 2 bytes (when c >> 5 is 7, one more byte adds to the length)
///            starting ((c &amp; 31) &lt;&lt; 8) + next byte + 1 bytes behind the current output position.
/// Both directions write only inside the output span they are given and report failure instead of throwing.
/// </summary>
public static class Lzf
{
    const int s_maxLiteral = 1 << 5;            // longest literal run
    const int s_maxOffset = 1 << 13;            // farthest back-reference
    const int s_maxReference = (1 << 8) + (1 << 3); // longest back-reference: 7 + 255 + 2 bytes
    const int s_hashLog = 14;

    /// <summary>An output size that is always large enough for compressing <paramref name="inputLength"/> bytes.</summary>
    public static int MaxCompressedLength(int inputLength) => inputLength + inputLength / s_maxLiteral + 2;

    /// <summary>
    /// Compresses <paramref name="input"/> into <paramref name="output"/>. False when the output span is too
    /// small (nothing beyond it is written). Empty input gives an empty stream.
    /// </summary>
    public static bool TryCompress(ReadOnlySpan<byte> input, Span<byte> output, out int written)
    {
        written = 0;
        if (input.Length == 0) return true;

        // Positions are stored + 1 so that 0 means "no earlier occurrence".
        int[] rented = ArrayPool<int>.Shared.Rent(1 << s_hashLog);
        try
        {
            Span<int> table = rented.AsSpan(0, 1 << s_hashLog);
            table.Clear();
            return compress(input, output, table, out written);
        }
        finally { ArrayPool<int>.Shared.Return(rented); }
    }

    static bool compress(ReadOnlySpan<byte> input, Span<byte> output, Span<int> table, out int written)
    {
        written = 0;
        int inLen = input.Length;
        int outLen = output.Length;
        int ip = 0;
        int op = 1;      // room for the first literal control byte
        int lit = 0;     // bytes in the open literal run; its control byte sits at op - lit - 1
        if (outLen < 1) return false;

        while (ip < inLen - 2)
        {
            int h = hash(input[ip], input[ip + 1], input[ip + 2]);
            int candidate = table[h] - 1;
            table[h] = ip + 1;
            int off = ip - candidate - 1;

            if (candidate >= 0 && off < s_maxOffset
                && input[candidate] == input[ip] && input[candidate + 1] == input[ip + 1] && input[candidate + 2] == input[ip + 2])
            {
                int maxLen = Math.Min(inLen - ip, s_maxReference);
                int len = 3;
                while (len < maxLen && input[candidate + len] == input[ip + len]) len++;

                // Close the literal run (or take back its unused control byte), then write the reference.
                int code = len - 2;
                int start = lit == 0 ? op - 1 : op;
                if (start + (code < 7 ? 2 : 3) > outLen) return false;
                if (lit > 0) output[op - lit - 1] = (byte)(lit - 1);
                op = start;
                if (code < 7)
                {
                    output[op++] = (byte)((off >> 8) + (code << 5));
                }
                else
                {
                    output[op++] = (byte)((off >> 8) + (7 << 5));
                    output[op++] = (byte)(code - 7);
                }
                output[op++] = (byte)off;
                op++;    // control byte of the next literal run
                lit = 0;

                // Remember the positions inside the match too: later repeats find them.
                int end = ip + len;
                for (int p = ip + 1; p < end && p < inLen - 2; p++)
                    table[hash(input[p], input[p + 1], input[p + 2])] = p + 1;
                ip = end;
            }
            else
            {
                if (!appendLiteral(input[ip++], output, ref op, ref lit)) return false;
            }
        }
        while (ip < inLen)
            if (!appendLiteral(input[ip++], output, ref op, ref lit)) return false;

        if (lit > 0) output[op - lit - 1] = (byte)(lit - 1);
        else op--;    // the reserved control byte was never used
        written = op;
        return true;
    }

    static bool appendLiteral(byte value, Span<byte> output, ref int op, ref int lit)
    {
        if (op >= output.Length) return false;
        output[op++] = value;
        if (++lit == s_maxLiteral)
        {
            output[op - lit - 1] = (byte)(lit - 1);
            lit = 0;
            op++;    // control byte of the next run; checked when a byte goes in
        }
        return true;
    }

    static int hash(byte a, byte b, byte c)
    {
        uint v = (uint)(a << 16 | b << 8 | c);
        return (int)((v * 2654435761u) >> (32 - s_hashLog));
    }

    /// <summary>
    /// Decompresses <paramref name="input"/> into <paramref name="output"/>. False, with the reason, when the
    /// stream is corrupt or would produce more bytes than the output span holds; nothing beyond the span is
    /// written either way.
    /// </summary>
    public static bool TryDecompress(ReadOnlySpan<byte> input, Span<byte> output, out int written, out string? error)
    {
        written = 0;
        error = null;
        int ip = 0, op = 0;
        int inLen = input.Length, outLen = output.Length;
        while (ip < inLen)
        {
            int ctrl = input[ip++];
            if (ctrl < 32)
            {
                int n = ctrl + 1;
                if (ip + n > inLen) { error = $"literal run of {n} bytes at input byte {ip - 1} runs past the end of the data"; return false; }
                if (op + n > outLen) { error = $"the data expands to more than {outLen} bytes"; return false; }
                input.Slice(ip, n).CopyTo(output.Slice(op));
                ip += n;
                op += n;
            }
            else
            {
                int len = ctrl >> 5;
                int at = ip - 1;
                if (len == 7)
                {
                    if (ip >= inLen) { error = $"back-reference at input byte {at} is cut off"; return false; }
                    len += input[ip++];
                }
                if (ip >= inLen) { error = $"back-reference at input byte {at} is cut off"; return false; }
                int reference = op - ((ctrl & 0x1f) << 8) - input[ip++] - 1;
                len += 2;
                if (reference < 0) { error = $"back-reference at input byte {at} points before the start of the output"; return false; }
                if (op + len > outLen) { error = $"the data expands to more than {outLen} bytes"; return false; }
                // Byte by byte: source and destination overlap when the distance is shorter than the length.
                for (int i = 0; i < len; i++) output[op + i] = output[reference + i];
                op += len;
            }
        }
        written = op;
        return true;
    }
}
