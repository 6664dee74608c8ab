using System.Text;

namespace Plorvex.Tools.AudioGen;

/// <summary>Writes 16-bit PCM mono RIFF/WAVE files.</summary>
public static class Wav
{
    /// <summary>
    /// Quantises with triangular dither, so quiet decaying tails fade into noise rather than into
    /// grainy steps. The first and last samples stay exactly as given when they are zero.
    /// </summary>
    public static short[] Quantize(double[] x, Rng rng)
    {
        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            if (x[i] == 0 && (i == 0 || i == x.Length - 1)) continue;
            double dither = (rng.Next() - rng.Next());
            double v = Math.Round(x[i] * 32767.0 + dither);
            pcm[i] = (short)Math.Clamp(v, -32767, 32767);
        }
        return pcm;
    }

    public static void Write(string path, short[] pcm, int sampleRate)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        int dataBytes = pcm.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);            // PCM
        w.Write((short)1);            // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);      // bytes per second
        w.Write((short)2);            // block align
        w.Write((short)16);           // bits per sample
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (short s in pcm) w.Write(s);
    }
}
