/*
 * Checks the sound files behind AudioClips.All, reading them byte by byte without playing them.
 * Each listed clip becomes one test case: its path is looked up through Resources, ReadWav turns
 * the bytes into samples, and the level, length and ends of the clip are judged from those. Fields
 * whose names start with Music are held to the rules for loops, all others to those for one-shots.
 */
using System.Text;
using Plorvex.Effects;
using Plorvex.Engine;

namespace Plorvex.Tests.Effects;

public class AudioClipsTests
{
    /// <summary>
    /// The test framework makes a new instance for each case, so file logging is off before any
    /// clip is looked up.
    /// </summary>
    public AudioClipsTests() { Log.FileEnabled = false; }

    public static TheoryData<string, string> Clips()
    {
        var data = new TheoryData<string, string>();
        foreach (var (field, path) in AudioClips.All) data.Add(field, path);
        return data;
    }

    sealed class Pcm
    {
        public int Channels, SampleRate;
        public short[] Samples = Array.Empty<short>();
        /// <summary>
        /// Samples holds the channels interleaved, so the count is divided by both: 88200 samples
        /// in stereo at 44100 Hz last one second.
        /// </summary>
        public double Seconds => Samples.Length / (double)(Channels * SampleRate);
    }

    /// <summary>Reads a 16-bit PCM RIFF/WAVE file, walking its chunks; fails the test on any malformed part.</summary>
    static Pcm ReadWav(byte[] bytes)
    {
        Assert.True(bytes.Length >= 44, "shorter than a WAV header");
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        // The RIFF size leaves out the first eight bytes, the tag and the size itself: a file of
        // 1044 bytes must state 1036.
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        var pcm = new Pcm();
        bool haveFormat = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            string id = Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            // Keeps the chunk's body within the file before anything is read from it, and rules
            // out a negative size, which would move the walk backwards.
            Assert.InRange(size, 0, bytes.Length - pos - 8);
            int body = pos + 8;
            if (id == "fmt ")
            {
                Assert.True(size >= 16, "fmt chunk too short");
                Assert.Equal(1, BitConverter.ToInt16(bytes, body));          // integer PCM
                pcm.Channels = BitConverter.ToInt16(bytes, body + 2);
                pcm.SampleRate = BitConverter.ToInt32(bytes, body + 4);
                Assert.Equal(16, BitConverter.ToInt16(bytes, body + 14));
                Assert.Equal(pcm.SampleRate * pcm.Channels * 2, BitConverter.ToInt32(bytes, body + 8));
                Assert.InRange(pcm.Channels, 1, 2);
                Assert.InRange(pcm.SampleRate, 8000, 48000);
                haveFormat = true;
            }
            else if (id == "data")
            {
                // Must come before the size check: until the format is read Channels is 0, and the
                // remainder below would divide by zero.
                Assert.True(haveFormat, "data before fmt");
                Assert.True(size > 0 && size % (2 * pcm.Channels) == 0, $"bad data size {size}");
                pcm.Samples = new short[size / 2];
                // BlockCopy counts in bytes, not in elements, so it takes size while the array
                // holds size / 2 samples.
                System.Buffer.BlockCopy(bytes, body, pcm.Samples, 0, size);
                haveData = true;
            }
            // Chunks start at even offsets, so an odd size is followed by a padding byte: a body
            // at 20 with size 5 puts the next chunk at 26.
            pos = body + size + (size & 1);
        }
        Assert.True(haveFormat && haveData, "missing fmt or data chunk");
        return pcm;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryClipIsAnAudibleUnclippedWav(string field, string path)
    {
        string? file = Resources.Find(path);
        Assert.True(file != null, $"{field}: no file for \"{path}\" under {Resources.Root}");
        Pcm pcm = ReadWav(File.ReadAllBytes(file!));

        // Widened to int first, because Math.Abs throws for the short value -32768.
        int peak = pcm.Samples.Max(s => Math.Abs((int)s));
        Assert.True(peak > 3000, $"{field}: nearly silent (peak {peak})");
        Assert.True(peak < 32700, $"{field}: reaches full scale (peak {peak}), likely clipped");

        if (field.StartsWith("Music"))
        {
            Assert.InRange(pcm.Seconds, 20, 120);
            // The channel loops the clip: the jump from its last sample back to its first must be no
            // bigger than an ordinary step between neighbours, or every repeat clicks.
            int seam = Math.Abs(pcm.Samples[0] - pcm.Samples[^1]);
            int largestStep = 0;
            for (int i = 1; i < pcm.Samples.Length; i++)
                largestStep = Math.Max(largestStep, Math.Abs(pcm.Samples[i] - pcm.Samples[i - 1]));
            // Stricter than an ordinary step: with a largest step of 4000 the seam may jump by
            // 1000 at most.
            Assert.True(seam <= largestStep / 4, $"{field}: loop seam jumps {seam}, largest step {largestStep}");
        }
        else
        {
            Assert.InRange(pcm.Seconds, 0.02, 6);
            // A one-shot must start and end near silence or it pops.
            Assert.True(Math.Abs((int)pcm.Samples[0]) < 100 && Math.Abs((int)pcm.Samples[^1]) < 100, $"{field}: pops at an end");
        }
    }

    [Fact]
    public void EachFieldHasItsOwnFile()
    {
        Assert.Equal(AudioClips.All.Count, AudioClips.All.Select(c => c.Path).Distinct().Count());
        // Two different paths could still lead to one file, so the files found are compared as
        // well as the paths.
        Assert.Equal(AudioClips.All.Count, AudioClips.All.Select(c => Resources.Find(c.Path)).Distinct().Count());
    }
}
