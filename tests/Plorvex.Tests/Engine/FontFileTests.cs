/*
 * Checks that FontFile.Problem accepts the shipped fonts and rejects shortened ones, and that
 * FontSettings.FindFile turns a bad or missing file into null and one warning. The first test
 * damages copies in memory. The second points the static Resources.Root at a temporary folder,
 * which the constructor creates and Dispose removes after putting the real root back.
 */
using System.Buffers.Binary;
using Plorvex.Engine;
using Plorvex.Text;

namespace Plorvex.Tests.Engine;

/// <summary>
/// Font files are checked before the rasteriser sees them: it trusts every offset in the file, and a
/// font cut off at 1,000 or 20,000 bytes brought the game down.
/// </summary>
public sealed class FontFileTests : IDisposable
{
    readonly string m_root = Path.Combine(Path.GetTempPath(), "plorvex-fonts-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Read before a test can change Resources.Root, so Dispose can restore it for later tests.
    /// </summary>
    readonly string m_realRoot = Resources.Root;

    public FontFileTests() => Directory.CreateDirectory(Path.Combine(m_root, "fonts"));

    public void Dispose()
    {
        Resources.Root = m_realRoot;
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    public static TheoryData<string> ShippedFonts() => new(FontTable.Fonts.Values);

    [Theory]
    [MemberData(nameof(ShippedFonts))]
    public void AShippedFontPassesAndNoCutOrScrambleOfItDoes(string path)
    {
        byte[] font = File.ReadAllBytes(Resources.Find(path)!);
        Assert.Null(FontFile.Problem(font));

        // Cut anywhere before the end of its last table (what follows is padding).
        int end = dataEnd(font);
        // 11, 12 and 13 lie around the end of the 12-byte header. The seed depends only on the
        // path, so a failing cut can be repeated.
        var cuts = new List<int> { 0, 11, 12, 13, 100, 1000, end / 2, end - 1 };
        var random = new Random(path.Length);
        for (int i = 0; i < 40; i++) cuts.Add(random.Next(end));
        foreach (int cut in cuts) Assert.True(FontFile.Problem(font.AsSpan(0, cut)) != null, $"{path} cut to {cut} bytes passed");

        // Bytes scrambled in the tables' directory and headers: an answer, never an exception.
        for (int i = 0; i < 300; i++)
        {
            byte[] copy = (byte[])font.Clone();
            for (int k = 0; k < 4; k++) copy[random.Next(Math.Min(copy.Length, 1024))] = (byte)random.Next(256);
            // The result is not checked, since a changed byte may do no harm; an exception would
            // fail the test.
            FontFile.Problem(copy);
        }
    }

    /// <summary>
    /// Finds where the last table's data ends. The table count is at byte 4, and 16-byte records
    /// follow from byte 12 with offset at +8 and length at +12, so a table at 300 of length 50 ends
    /// at 350. Call it only on a font that passed the check, as it reads the records without
    /// testing their range.
    /// </summary>
    static int dataEnd(byte[] font)
    {
        int end = 0;
        for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
        {
            int record = 12 + 16 * i;
            end = Math.Max(end, (int)(BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)) + BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12))));
        }
        return end;
    }

    [Fact]
    public void ACutOffOrMissingFontGetsOneWarningAndTheBuiltInFont()
    {
        // The real fonts must be read before Resources.Root is redirected below.
        byte[] western = File.ReadAllBytes(Resources.Find("fonts/Western.ttf")!);
        byte[] thai = File.ReadAllBytes(Resources.Find("fonts/Thai.ttf")!);
        TestScene.New();
        Resources.Root = m_root;
        File.WriteAllBytes(Path.Combine(m_root, "fonts", "Western.ttf"), western[..20000]);
        File.WriteAllBytes(Path.Combine(m_root, "fonts", "Thai.ttf"), thai);

        var warnings = new List<string>();
        Action<LogLevel, string> listener = (level, text) => { if (level == LogLevel.Warning && text.StartsWith("font \"fonts/", StringComparison.Ordinal)) lock (warnings) warnings.Add(text); };
        Log.Message += listener;
        try
        {
            // Each renderer asks for the file in turn.
            for (int renderer = 0; renderer < 2; renderer++)
            {
                Assert.Null(FontSettings.FindFile("fonts/Western.ttf"));
                Assert.Null(FontSettings.FindFile("fonts/Korean.otf"));
                Assert.Equal(Path.Combine(m_root, "fonts", "Thai.ttf"), FontSettings.FindFile("fonts/Thai.ttf"));
            }
        }
        finally { Log.Message -= listener; }
        // One warning each for Western and Korean although both were asked for twice; the intact
        // Thai font gives none.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("Western.ttf") && w.Contains("cut short") && w.Contains("built-in font"));
        Assert.Contains(warnings, w => w.Contains("Korean.otf") && w.Contains("not there"));
    }
}
