/*
 * Tests the LZF compressor and decompressor with round trips, corrupt and cut-off streams, tight
 * output buffers and an exchange of streams with the native liblzf. The helpers compress and
 * decompress assert success and trim the buffer to the written length, so tests that expect
 * failure call Lzf directly. Where writes past the end matter, the output is a slice of a larger
 * array filled with 0xCC, and the bytes behind the slice must keep that value. The stored liblzf
 * stream is read everywhere, while the live exchange is skipped where the library cannot be
 * loaded.
 */
using System.Runtime.InteropServices;
using System.Text;
using CsCheck;
using Plorvex.Level;

namespace Plorvex.Tests.Level;

public class LzfTests
{
    /// <summary>
    /// Default output capacity and the largest round-trip input. The overflow test expects this
    /// number in the error text as "more than 120000", so the two must change together.
    /// </summary>
    const int BufferSize = 120000;

    static byte[] compress(byte[] input)
    {
        // Sized for the worst case, so a failure to compress here means that MaxCompressedLength
        // promised too little.
        var output = new byte[Lzf.MaxCompressedLength(input.Length)];
        Assert.True(Lzf.TryCompress(input, output, out int written));
        return output.AsSpan(0, written).ToArray();
    }

    static byte[] decompress(byte[] packed, int capacity = BufferSize)
    {
        var output = new byte[capacity];
        // Passing the error as the assertion message puts the decoder's own reason into the test
        // report.
        Assert.True(Lzf.TryDecompress(packed, output, out int written, out string? error), error);
        return output.AsSpan(0, written).ToArray();
    }

    /// <summary>
    /// The same seed gives the same bytes, so failures repeat. It also lets a case join two
    /// identical blocks by calling this twice with one seed.
    /// </summary>
    static byte[] random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The sizes aim at format limits: a reference covers at most 264 bytes, so 5000 equal bytes
    /// need many, and it reaches back at most 8192 bytes, so a block repeated after 9000 cannot be
    /// referenced.
    /// </summary>
    public static TheoryData<string, byte[]> RoundTripInputs() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "one byte", new byte[] { 42 } },
        { "two bytes", new byte[] { 1, 2 } },
        { "repetitive", Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("{\"x\":1.5,\"y\":-2},", 500))) },
        { "one value repeated past the longest reference", Enumerable.Repeat((byte)7, 5000).ToArray() },
        { "repeat farther back than a reference reaches", random(9000, 1).Concat(random(9000, 1)).ToArray() },
        { "random", random(5000, 2) },
        { "random, full buffer", random(BufferSize, 3) },
        { "repetitive, full buffer", Enumerable.Range(0, BufferSize).Select(i => (byte)(i % 251 % 7)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(RoundTripInputs))]
    public void Round_trips(string name, byte[] input)
    {
        // The output has exactly the input's size, so decoding even one byte too many fails. Empty
        // input still gets a one-byte buffer.
        Assert.Equal(input, decompress(compress(input), Math.Max(input.Length, 1)));
        // The name only labels the case in the test report; the discard marks the parameter as
        // used.
        _ = name;
    }

    [Fact]
    public void Repetitive_data_shrinks_and_random_data_grows_by_at_most_one_byte_in_32()
    {
        // At 264 bytes per three-byte reference, 10000 equal bytes need about 38 references, some
        // 114 bytes, which leaves room below 200.
        Assert.True(compress(Enumerable.Repeat((byte)'a', 10000).ToArray()).Length < 200);
        // A literal run holds up to 32 bytes behind one control byte, so 10000 bytes need 313
        // control bytes: 10000 + 312 + 1 = 10313.
        Assert.True(compress(random(10000, 4)).Length <= 10000 + 10000 / 32 + 1);
    }

    [Fact]
    public void Decompress_of_random_bytes_never_throws_nor_writes_past_the_output()
    {
        var rng = new Random(5);
        var backing = new byte[300];
        for (int round = 0; round < 2000; round++)
        {
            byte[] input = random(rng.Next(1, 64), round);
            Array.Fill(backing, (byte)0xCC);
            // The result is ignored because random bytes may happen to form a valid stream; only
            // the bounds matter here.
            Lzf.TryDecompress(input, backing.AsSpan(0, 200), out int written, out _);
            Assert.InRange(written, 0, 200);
            Assert.All(backing[200..], b => Assert.Equal(0xCC, b));
        }
    }

    /// <summary>
    /// A control byte below 0x20 announces that many plus one literals, so 4 promises five where
    /// two follow. From 0x20 up it is a reference, whose distance is the stored offset plus one:
    /// after one literal, 0x20 with 1 points two bytes back, before the start. With the top three
    /// bits set, as in 0xE0, a length byte comes before the offset byte.
    /// </summary>
    public static TheoryData<string, byte[], string> CorruptStreams() => new()
    {
        { "literal run past the end", new byte[] { 4, (byte)'a', (byte)'b' }, "past the end" },
        { "reference cut off after its control byte", new byte[] { 2, 1, 2, 3, 0x20 }, "cut off" },
        { "long reference cut off before its length byte", new byte[] { 2, 1, 2, 3, 0xE0 }, "cut off" },
        { "reference before the start", new byte[] { 0, (byte)'a', 0x20, 1 }, "before the start" },
        { "reference at the very start", new byte[] { 0x20, 0 }, "before the start" },
    };

    [Theory]
    [MemberData(nameof(CorruptStreams))]
    public void Corrupt_streams_fail_with_a_reason(string name, byte[] stream, string reason)
    {
        var output = new byte[64];
        Assert.False(Lzf.TryDecompress(stream, output, out int written, out string? error), name);
        // Must be zero even where decoding got under way: the cut-off references come after three
        // good literals.
        Assert.Equal(0, written);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Truncating_a_valid_stream_anywhere_fails_or_gives_a_prefix()
    {
        byte[] input = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 200).Select(i => $"p{i % 13};")));
        byte[] packed = compress(input);
        // A cut between two items leaves a valid shorter stream, which must decode to the
        // beginning of the input; a cut inside an item has to fail. Both outcomes are accepted.
        for (int cut = 1; cut < packed.Length; cut++)
        {
            var output = new byte[input.Length];
            if (Lzf.TryDecompress(packed.AsSpan(0, cut), output, out int written, out _))
                Assert.Equal(input.AsSpan(0, written).ToArray(), output.AsSpan(0, written).ToArray());
        }
    }

    [Fact]
    public void Output_that_does_not_fit_fails_without_touching_memory_past_the_buffer()
    {
        // One byte more than the buffer holds, so only the very end of the stream overflows.
        byte[] input = Enumerable.Repeat((byte)'q', BufferSize + 1).ToArray();
        byte[] packed = compress(input);
        var backing = new byte[BufferSize + 1000];
        Array.Fill(backing, (byte)0xCC);
        Assert.False(Lzf.TryDecompress(packed, backing.AsSpan(0, BufferSize), out _, out string? error));
        Assert.Contains("more than 120000", error);
        Assert.All(backing[BufferSize..], b => Assert.Equal(0xCC, b));

        // Same for a literal run that would overflow.
        byte[] literal = random(100, 6);
        Array.Fill(backing, (byte)0xCC);
        Assert.False(Lzf.TryDecompress(compress(literal), backing.AsSpan(0, 99), out _, out _));
        Assert.All(backing[99..], b => Assert.Equal(0xCC, b));
    }

    [Fact]
    public void Compress_into_a_too_small_output_fails_without_writing_past_it()
    {
        // Random bytes compress mostly to literals and equal bytes mostly to references, so the
        // space checks for both kinds of output are exercised.
        foreach (byte[] input in new[] { random(1000, 7), Enumerable.Repeat((byte)1, 1000).ToArray() })
        {
            int needed = compress(input).Length;
            var backing = new byte[needed + 64];
            Array.Fill(backing, (byte)0xCC);
            Assert.False(Lzf.TryCompress(input, backing.AsSpan(0, needed - 1), out int written));
            Assert.Equal(0, written);
            Assert.All(backing[(needed - 1)..], b => Assert.Equal(0xCC, b));
            // Exactly the needed size must be enough, so the compressor may not ask for spare
            // room.
            Assert.True(Lzf.TryCompress(input, backing.AsSpan(0, needed), out written));
            Assert.Equal(needed, written);
        }
    }

    [Fact]
    public void Decompress_of_compress_is_the_identity()
    {
        // The alphabet size sets how repetitive the data is: 1 gives only zeros, while 256 allows
        // every byte value because the upper bound of Next is exclusive.
        Gen.Select(Gen.Int[0, BufferSize], Gen.Int[1, 256], Gen.Int)
            .Select((length, alphabet, seed) =>
            {
                // A small alphabet makes repeats, and so references, likely.
                var rng = new Random(seed);
                var bytes = new byte[length];
                for (int i = 0; i < length; i++) bytes[i] = (byte)rng.Next(alphabet);
                return bytes;
            })
            .Sample(input => decompress(compress(input), Math.Max(input.Length, 1)).AsSpan().SequenceEqual(input), iter: 200);
    }

    // Made by Debian's liblzf 3.6 (lzf_compress with a 1 MiB output buffer) from LiblzfInput(), with
    //   python3 -c "import sys; sys.stdout.write(''.join(f'point {i%17} at {i*7%23};' for i in range(120)) + 'z'*300)" \
    //     | ./lzfc | base64 -w0
    // where lzfc is a ten-line C program around lzf_compress (gcc lzfc.c -llzf).
    const string LiblzfFixture =
        "CHBvaW50IDAgYSAEATtwYAwAMUAMADegDAAyQAwBMTSgDQAzQA0BMjGgDQA0QA0ANaAMADVADAExMqANADZgDQA5oA0AN0ANADOg" +
        "DAA4QAwAMcBsADlgDcBtADFgiMBfADFgiQA4oDcAMYCKwG8AMYCLwHAAMWCMADbAK4CNwHIAMWCOADLAc2BkwNJgYwAxwHKAY8By" +
        "gGKgU2BgwNGAX8BuYF7AXWDswNCA7MBrYOzhAD6A7OAAz4CIwG2g7cBvgO3gAM9gi+EAQ6DtwHOA7cDRYOzA0IBjwHJg7OEAQWDs" +
        "wNGAYMBvYO3hAD5g7cDSYO3hAD6A7sBtgO6hPoDt4ADPgInAboDtwUGA7OAAzoCLwHCA7OEBRGCNwNFg7OEBQ2JbwHJg7cDRYOzh" +
        "AECAYcBwYO3BPmBewNCA7MBsYOzhAD5g7OAAz4CIwG2A7eEAQIDt4ADQgIvAcKDuwHKg7sFEYI7A0YBk4ABzQO3BQmDswNCAYMBv" +
        "YOzhAD9g7MDRYF3hAD6A7cBsYO3A0GDs4QA+oO3AboDt4ADPYIrgAM6Ai8BwgOzhAEOA7OAA0ICOwHNg7eEBQ0DtwNJgYuEAQYBi" +
        "wHGA7qE/YO3A0YBewG1g7cE+YOzAz4DswGuA7OEAP4Ds4ADPgInAbqDtwHCA7cDPgOzhAUSAjsB0YO3hAENA7MDQgGLAcWDs4QBA" +
        "YOzA0WDs4QA+YF7hAD5g7cDSYO3hAD6A7sBtoO6hP4Dt4ADPgIrAb4DtwUKA7MDOoOzAcYDs4QBEYOwCNTt64P8A4BgAAXp6";

    /// <summary>
    /// Must give the same bytes as the python command above; after any change here the fixture has
    /// to be made again.
    /// </summary>
    static byte[] LiblzfInput() =>
        Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 120).Select(i => $"point {i % 17} at {i * 7 % 23};")) + new string('z', 300));

    [Fact]
    public void Reads_a_stream_made_by_liblzf()
    {
        Assert.Equal(LiblzfInput(), decompress(Convert.FromBase64String(LiblzfFixture)));
    }

    [LiblzfFact]
    public void Liblzf_reads_our_streams_and_we_read_its_streams()
    {
        foreach (byte[] input in new[] { LiblzfInput(), random(20000, 8), Enumerable.Repeat((byte)3, 70000).ToArray(), new byte[] { 9 } })
        {
            // The spare 16 bytes let a stream that decodes to too much show up as a wrong returned
            // length.
            var output = new byte[input.Length + 16];
            Assert.Equal((uint)input.Length, Liblzf.lzf_decompress(compress(input), (uint)compress(input).Length, output, (uint)output.Length));
            Assert.Equal(input, output.AsSpan(0, input.Length).ToArray());

            var packed = new byte[Lzf.MaxCompressedLength(input.Length) + 16];
            uint size = Liblzf.lzf_compress(input, (uint)input.Length, packed, (uint)packed.Length);
            // lzf_compress returns 0 when the result does not fit, which the spare room is there
            // to prevent.
            Assert.NotEqual(0u, size);
            Assert.Equal(input, decompress(packed.AsSpan(0, (int)size).ToArray(), input.Length));
        }
    }
}

/// <summary>Runs only where Debian's liblzf is installed (apt-get install liblzf1).</summary>
public sealed class LiblzfFactAttribute : FactAttribute
{
    public LiblzfFactAttribute()
    {
        // xUnit skips a test whose Skip text is set; left null, the test runs.
        if (!Liblzf.Available) Skip = "liblzf.so.1 is not installed";
    }
}

static class Liblzf
{
    const string Library = "liblzf.so.1";

    public static bool Available
    {
        get
        {
            // TryLoad returns false instead of throwing when the library is missing. The handle
            // serves only as a probe and is freed at once, since the imports below load the
            // library themselves.
            if (!NativeLibrary.TryLoad(Library, out IntPtr handle)) return false;
            NativeLibrary.Free(handle);
            return true;
        }
    }

    /// <summary>
    /// Native code writes straight into the pinned output array, so outLength must not exceed its
    /// real length.
    /// </summary>
    [DllImport(Library)]
    public static extern uint lzf_compress(byte[] input, uint inLength, byte[] output, uint outLength);

    /// <summary>
    /// Returns the number of bytes written, or 0 on failure, so comparing it with the input length
    /// also catches errors.
    /// </summary>
    [DllImport(Library)]
    public static extern uint lzf_decompress(byte[] input, uint inLength, byte[] output, uint outLength);
}
