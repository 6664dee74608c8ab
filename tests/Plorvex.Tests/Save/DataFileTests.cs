/*
 * Checks the helpers that store images, text and JSON records, mostly by looking at the raw files
 * they leave on disk. xunit creates the class anew for each test, so every test gets its own
 * SaveSandbox and disposes it afterwards. One test replaces the static
 * StoragePath.InternalStorageProvider; classes in the same collection do not run in parallel,
 * which keeps them from seeing that change midway.
 */
using System.Buffers.Binary;
using System.Text;
using Plorvex.Save;

namespace Plorvex.Tests.Save;

[Collection(SaveCollection.Name)]
public sealed class DataFileTests : IDisposable
{
    readonly SaveSandbox m_box = new();

    public void Dispose() => m_box.Dispose();

    [Fact]
    public void DictionaryJsonFormRoundTrips()
    {
        var solved = new SerializableDictionaryStringInt { ["57"] = 3, ["3"] = 1 };
        // Keys and values are parallel arrays in insertion order, so "57" stays ahead of "3".
        Assert.Equal("{\"keys\":[\"57\",\"3\"],\"values\":[3,1]}", solved.ToJson());

        var merged = new SerializableDictionaryStringInt { ["3"] = 2 };
        // Loading merges into what is there: "3" keeps its 2 although the text says 1, and the
        // absent "57" is added.
        Assert.True(merged.LoadJson(solved.ToJson()));
        Assert.Equal(new Dictionary<string, int> { ["3"] = 2, ["57"] = 3 }, merged);

        // Rejected text must leave the entries alone, so the count is still 2.
        Assert.False(merged.LoadJson("not json"));
        Assert.False(merged.LoadJson("[1]"));
        Assert.Equal(2, merged.Count);
    }

    [Fact]
    public void CachedImageHasSizeAndLengthHeader()
    {
        byte[] png = { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 };
        // The header is three little-endian 32-bit integers: width, height and data length. These
        // 7 bytes therefore make a 19-byte file. They are no complete PNG, so saving and loading
        // must pass the data through undecoded.
        Assert.True(DataFile.SaveImage("57", 64, 32, png));
        byte[] file = File.ReadAllBytes(Path.Combine(m_box.Dir, "image_57.dat"));
        Assert.Equal(64, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(0)));
        Assert.Equal(32, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(png.Length, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8)));
        Assert.Equal(png, file[12..]);

        CachedImage image = DataFile.LoadImage("57")!;
        Assert.Equal((64, 32), (image.Width, image.Height));
        Assert.Equal(png, image.Png);
        Assert.True(DataFile.ExistsImage("57"));
        Assert.True(DataFile.DeleteImage("57"));
        Assert.False(DataFile.DeleteImage("57"));
        Assert.Null(DataFile.LoadImage("57"));
    }

    /// <summary>
    /// In turn: a file shorter than the 12-byte header, a length of 100 with one byte following, a
    /// width of 0 with an otherwise matching length, and a length that reads as -1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 64, 0, 0, 0, 32, 0, 0, 0, 100, 0, 0, 0, 1 })]
    [InlineData(new byte[] { 0, 0, 0, 0, 32, 0, 0, 0, 1, 0, 0, 0, 1 })]
    [InlineData(new byte[] { 64, 0, 0, 0, 32, 0, 0, 0, 255, 255, 255, 255 })]
    public void DamagedCachedImageLoadsAsNothing(byte[] file)
    {
        File.WriteAllBytes(Path.Combine(m_box.Dir, "image_9.dat"), file);
        Assert.Null(DataFile.LoadImage("9"));
        Assert.NotEmpty(m_box.Warnings);
    }

    [Fact]
    public void ClearAllImagesHonoursTheSkipFilterInBothDirectories()
    {
        string internalDir = m_box.SubDir("internal");
        StoragePath.InternalStorageProvider = () => internalDir;
        // Near misses that must survive: each lacks either the "image_" start or the ".dat" end.
        string[] others = { "savegame.json", "image_1.dat.bak", "image_1.png", "other.dat" };
        foreach (string dir in new[] { internalDir, m_box.Dir })
        {
            foreach (string name in new[] { "image_1.dat", "image_2.dat", "image_keep.dat" }.Concat(others))
                File.WriteAllText(Path.Combine(dir, name), "x");
        }

        // The filter takes the image's id, "keep", not its file name.
        Assert.True(DataFile.ClearAllImages(new HashSet<string> { "keep" }));

        foreach (string dir in new[] { internalDir, m_box.Dir })
        {
            // Directory listings have no promised order, so both sides are sorted ordinally.
            var left = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
            Assert.Equal(others.Append("image_keep.dat").Order(StringComparer.Ordinal), left);
        }

        // Files younger than the age limit stay.
        Assert.True(DataFile.ClearAllImages(TimeSpan.FromHours(1), null));
        Assert.True(File.Exists(Path.Combine(m_box.Dir, "image_keep.dat")));
    }

    [Fact]
    public void TextAndRecordFiles()
    {
        Assert.True(DataFile.SaveText("notes.txt", "héllo"));
        // Comparing raw bytes shows that text is written as UTF-8 without a byte order mark.
        // Record files differ: they start with one, as checked below, and loading must accept it.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), File.ReadAllBytes(Path.Combine(m_box.Dir, "notes.txt")));
        Assert.Equal("héllo", DataFile.LoadText("notes.txt"));
        Assert.Null(DataFile.LoadText("missing.txt"));

        DataFile.SaveToFile("selection.json", new LevelSelection(2, 40));
        byte[] bytes = File.ReadAllBytes(Path.Combine(m_box.Dir, "selection.json"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.True(DataFile.LoadFromFile("selection.json", out LevelSelection read));
        Assert.Equal(new LevelSelection(2, 40), read);

        File.WriteAllText(Path.Combine(m_box.Dir, "broken.json"), "{");
        Assert.False(DataFile.LoadFromFile("broken.json", out LevelSelection _));
        Assert.True(DataFile.Delete("selection.json"));
        Assert.False(DataFile.Delete("selection.json"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("")]
    public void NamesThatLeaveTheDirectoryAreRefused(string name)
    {
        // Each name must be refused by every entry point through its ordinary failure value, false
        // or null, and not by an exception.
        Assert.False(DataFile.SaveText(name, "x"));
        Assert.Null(DataFile.LoadText(name));
        Assert.Null(DataFile.GetStoragePath(name));
        Assert.False(DataFile.SaveImage(name, 1, 1, new byte[1]));
        // Both relative names would resolve to this spot beside the sandbox: "a/../../outside.txt"
        // enters a, returns, then climbs one level further.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(m_box.Dir)!, "outside.txt")));
    }
}
