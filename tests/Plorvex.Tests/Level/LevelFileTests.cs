/*
 * Checks how level records and the level list are written and read. A record goes through ToJson,
 * LZF compression and Base64, and the load calls undo those steps in reverse, so most tests either
 * make a round trip or break one stage and look at the refusal. Text that the normal writer would
 * refuse is built by calling a lower stage directly, such as Compress or Lzf. Refusals are read
 * from captured log lines, so a capture must be open before the call under test, and its search
 * text must be one that only this call logs. Log.FileEnabled, DataPaths.PersistentDataPath and
 * Resources.Root are static and thus shared with other tests in the process.
 */
using System.Text;
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Tests.Level;

public class LevelFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
    readonly string m_dir;

    public LevelFileTests()
    {
        // These settings are static, so they are made before the test body runs, and the data path
        // moves only once its folder exists.
        Log.FileEnabled = false;
        m_dir = Path.Combine(Path.GetTempPath(), "plorvex-levelfile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_dir);
        DataPaths.PersistentDataPath = m_dir;
    }

    public void Dispose()
    {
        // A file that is still held open must not fail a test that has passed. Exceptions of other
        // types still come through.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Packs raw JSON without the checks made on a level record, so tests can store faulty levels.
    /// The JSON must be ASCII and at most 120000 bytes, because CompressText returns null beyond
    /// that and the Base64 call then throws.
    /// </summary>
    static string stored(string json) => Convert.ToBase64String(Compress.CompressText(json)!);

    /// <summary>
    /// A warning names the source it was given, so a fresh name lets a LogCapture pick out the
    /// lines of one call.
    /// </summary>
    static string uniqueSource() => "test-" + Guid.NewGuid().ToString("N");

    /// <summary>Every field set away from its default; object 1 is listed as a child after itself, object 0 before.</summary>
    static KestrumLevel fullLevel() => new()
    {
        Id = 57,
        Key = "ramp & ball",
        Pen = 2,
        Gold = 1,
        Silver = 3,
        BackgroundPrefab = 4,
        Objects =
        {
            new KestrumObject
            {
                // Awkward float bits (a denormal, the largest float below a bound) inside the level bounds.
                Position = new(0.1f, -0f), Scale = new(1f / 3, MathF.BitDecrement(LevelLimits.MaxScale)), Rotation = -45.5f,
                Points = { new(float.Epsilon, MathF.BitDecrement(LevelLimits.MaxCoordinate)), new(-LevelLimits.MaxCoordinate, 1e-40f), new(123.45679f, -7.25f) },
                Material = 1, HasJoint = true, GearSpeed = 90f, AngularDrag = 0.3f, GearOffset = new(0.7f, -0.2f),
                Children = { 2 },
            },
            new KestrumObject { Points = { new(0, 0), new(1, 0), new(0, 1) } },
            new KestrumObject { Points = { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) }, Children = { 1 } },
        },
        Hint = new KestrumHint
        {
            Points =
            {
                new HintPoint { Position = new(1.5f, 2.25f), Time = 0, PointType = HintPointType.Start },
                new HintPoint { Position = new(2.5f, 2.75f), Time = 0.1f, PointType = HintPointType.Point },
                new HintPoint { Position = new(3.5f, 3.25f), Time = 0.7f, PointType = HintPointType.End },
            },
        },
    };

    /// <summary>
    /// The whole text is compared, so renaming, moving or adding a field fails here. Fields left
    /// unset are written too, with their defaults: AngularDrag as 0.05, Children as an empty list.
    /// </summary>
    [Fact]
    public void Json_form_lists_every_field_in_declaration_order_without_white_space()
    {
        var level = new KestrumLevel
        {
            Id = 7, Key = "k", Gold = 2, Silver = 3,
            Objects = { new KestrumObject { Position = new(1.5f, -2), Scale = new(1, 1), Points = { new(0, 0), new(0.1f, 1) } } },
            Hint = new KestrumHint { Points = { new HintPoint { Position = new(0.25f, 4), Time = 1.5f, PointType = HintPointType.End } } },
        };
        // PointType is stored as a number, here 2 for End, so renumbering the enum would change
        // the meaning of stored files. Floats come out short: 0.1f as 0.1, and -2 without a
        // decimal point.
        Assert.Equal(
            "{\"Id\":7,\"Key\":\"k\",\"Objects\":[{\"Position\":{\"x\":1.5,\"y\":-2},\"Scale\":{\"x\":1,\"y\":1},\"Rotation\":0," +
            "\"Points\":[{\"x\":0,\"y\":0},{\"x\":0.1,\"y\":1}],\"Material\":0,\"HasJoint\":false,\"GearSpeed\":0,\"AngularDrag\":0.05," +
            "\"GearOffset\":{\"x\":0,\"y\":0},\"Children\":[]}],\"Pen\":0,\"Gold\":2,\"Silver\":3,\"BackgroundPrefab\":0," +
            "\"Hint\":{\"Points\":[{\"Position\":{\"x\":0.25,\"y\":4},\"Time\":1.5,\"PointType\":2}]}}",
            KestrumLevel.ToJson(level));
    }

    /// <summary>
    /// CompressText refuses text with non-ASCII characters, so a label such as this one can be
    /// stored only because the JSON escapes them.
    /// </summary>
    [Fact]
    public void Json_form_is_ascii_whatever_the_label_holds()
    {
        // The last character lies beyond U+FFFF and takes two UTF-16 units, so escaping has to
        // work for surrogate pairs as well.
        string json = KestrumLevel.ToJson(new KestrumLevel { Key = "Rampe \u00e9t\u00e9 \u65e5 \U0001F600" });
        Assert.All(json, c => Assert.True(c < 0x80));
        Assert.Equal("Rampe \u00e9t\u00e9 \u65e5 \U0001F600", KestrumLevel.FromJson(json)!.Key);
    }

    [Fact]
    public void Save_then_load_gives_back_every_field_with_identical_float_bits()
    {
        KestrumLevel level = fullLevel();
        string file = Path.Combine(m_dir, "57");
        // Opened before Save, because the line with the sizes is logged while saving.
        using var log = new LogCapture("Compressed: ");
        Assert.True(KestrumLevel.Save(level, file));

        string text = File.ReadAllText(file);
        // The pattern allows no white space inside the text. A dollar sign also matches before a
        // final line feed, but the length check catches that: n groups of four plus one character
        // is not a multiple of 4.
        Assert.Matches("^[A-Za-z0-9+/]+=*$", text);
        Assert.Equal(0, text.Length % 4);
        // Ties the logged figure to the number of characters that are really in the file.
        Assert.Contains(log.At(LogLevel.Information), l => l.StartsWith("Compressed: ") && l.EndsWith(" Encoded: " + text.Length));

        KestrumLevel loaded = KestrumLevel.LoadFile(file)!;
        Assert.NotNull(loaded);
        // Comparing the JSON covers all written fields at once, but it would miss a loss that
        // ToJson itself causes on both sides. The checks below therefore look at the values
        // directly.
        Assert.Equal(KestrumLevel.ToJson(level), KestrumLevel.ToJson(loaded));

        // Spot checks that the text comparison cannot hide.
        KestrumObject o = loaded.Objects[0];
        // -0f equals 0f in a float comparison, so only the bits show whether the sign survived.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(o.Position.y));
        // The smallest positive float; a reader or writer that rounds denormals to zero would fail
        // here and on the next line.
        Assert.Equal(float.Epsilon, o.Points[0].x);
        Assert.Equal(1e-40f, o.Points[1].y);
        Assert.Equal(1f / 3, o.Scale.x);
        Assert.Equal((57, "ramp & ball", 2, 1, 3, 4), (loaded.Id, loaded.Key, loaded.Pen, loaded.Gold, loaded.Silver, loaded.BackgroundPrefab));
        Assert.Equal((1, true, 90f, 0.3f, 0.7f, -0.2f), (o.Material, o.HasJoint, o.GearSpeed, o.AngularDrag, o.GearOffset.x, o.GearOffset.y));
        // Object 0 points forward to object 2, and object 2 points back to object 1, so child
        // indexes work in both directions.
        Assert.Equal(new[] { 2 }, o.Children);
        Assert.Equal(new[] { 1 }, loaded.Objects[2].Children);
        Assert.Equal(HintPointType.End, loaded.Hint!.Points[2].PointType);
        Assert.Equal(0.1f, loaded.Hint.Points[1].Time);
    }

    [Fact]
    public void Reader_takes_keys_in_any_order_ignores_unknown_ones_and_keeps_defaults_for_missing_ones()
    {
        // Unknown keys stand at three depths: a nested value in the level, a flag in the object
        // and a z in the point. The nested one must be skipped as a whole, and Id comes after
        // Objects, against the order of writing.
        string json = "{\"Extra\":{\"a\":[1,2]},\"Objects\":[{\"Children\":[],\"Points\":[{\"y\":2,\"x\":1,\"z\":3}],\"Unknown\":true}],\"Id\":9}";
        KestrumLevel level = KestrumLevel.LoadStoredText(stored(json), uniqueSource())!;
        Assert.Equal(9, level.Id);
        Assert.Null(level.Key);
        KestrumObject o = level.Objects.Single();
        Assert.Equal((1f, 2f), (o.Points[0].x, o.Points[0].y));
        // The default is 0.05 and not zero, so this shows that a missing key leaves the initial
        // value alone.
        Assert.Equal(0.05f, o.AngularDrag);
        // A missing Scale reads as (0, 0), not (1, 1).
        Assert.Equal((0f, 0f, false), (o.Scale.x, o.Scale.y, o.HasJoint));
        // Callers get an empty hint, not null, when the key is missing.
        Assert.NotNull(level.Hint);
        Assert.Empty(level.Hint!.Points);

        // A hint written as null reads as an empty hint too.
        Assert.Empty(KestrumLevel.FromJson("{\"Hint\":null}")!.Hint!.Points);
    }

    /// <summary>
    /// Each row turns an intact stored text into one with damage that loses no information. The
    /// Base64 alphabet has no space, so a space inside the text can stand for a plus, and missing
    /// padding follows from the length.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damage() => new()
    {
        { "intact", t => t },
        { "plus signs turned into spaces", t => t.Replace('+', ' ') },
        { "padding stripped", t => t.TrimEnd('=') },
        { "white space at both ends", t => " \t\r\n" + t + "\r\n  " },
        { "broken into lines", t => string.Join("\r\n", t.Chunk(76).Select(c => new string(c))) + "\n" },
        { "all of these", t => "\n  " + t.TrimEnd('=').Replace('+', ' ') + "\n" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_stored_text_loads_the_same_as_the_intact_text(string name, Func<string, string> damage)
    {
        KestrumLevel level = fullLevel();
        string text = KestrumLevel.ToStoredText(level)!;
        // Without a plus in the text, the rows that replace it would change nothing and prove
        // nothing. A change to fullLevel must keep at least one.
        Assert.Contains('+', text);
        KestrumLevel? loaded = KestrumLevel.LoadStoredText(damage(text), uniqueSource());
        // The row's name is the failure message, since the damage function itself does not print
        // usefully.
        Assert.True(loaded != null, name);
        Assert.Equal(KestrumLevel.ToJson(level), KestrumLevel.ToJson(loaded!));
    }

    /// <summary>
    /// A space at the end could be either a lost plus or plain white space. Trimming it would leave
    /// 4n - 1 characters, which look like text with its padding stripped and decode to one byte too
    /// few.
    /// </summary>
    [Fact]
    public void A_stored_text_whose_last_plus_became_a_space_still_loads()
    {
        // A level file ends in "+" only when its last run is a back-reference (a literal run ends with
        // the closing brace): a label that repeats the end of the JSON makes one. Letters after it move
        // the reference distance and the stream length until the text ends in "+".
        var rng = new Random(1);
        // The fixed seed gives the same letters on each run, so the search below stops at the same
        // label.
        string letters = string.Concat(Enumerable.Range(0, 3000).Select(_ => (char)rng.Next('a', 'z' + 1)));
        // Tries the prefixes of the letters from shortest to longest and tests only the first
        // stored text that ends in a plus.
        for (int i = 0; i < letters.Length; i++)
        {
            var level = new KestrumLevel { Key = ":null}" + letters[..i] };
            string text = KestrumLevel.ToStoredText(level)!;
            if (!text.EndsWith('+')) continue;
            string damaged = text.Replace('+', ' ');
            Assert.Equal(level.Key, KestrumLevel.LoadStoredText(damaged, uniqueSource())!.Key);
            // With a line feed behind it, the space is no longer the last character, yet it must
            // still be read as a plus.
            Assert.Equal(level.Key, KestrumLevel.LoadStoredText(damaged + "\n", uniqueSource())!.Key);
            return;
        }
        // If no label fits, the test must fail, or it would pass without having checked anything.
        Assert.Fail("no label gave a stored text ending in '+'");
    }

    /// <summary>
    /// Encodes the bytes as they are, so a row can hold a compressed stream that the compressor
    /// would not produce.
    /// </summary>
    static string lzfStored(byte[] lzf) => Convert.ToBase64String(lzf);

    /// <summary>
    /// Each row holds a name, a stored text and a part of the expected warning. The corrupt stream
    /// opens with a back-reference while there is no output yet to refer to; the short one
    /// announces a literal run of 10 bytes and holds two. A null outline point already counts as
    /// JSON that is not a level, while a null object or hint point is reported with its index. 1e39
    /// is above the float range of about 3.4e38 and is reported as not finite.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles() => new()
    {
        { "not Base64", "this is *not* Base64!", "not Base64" },
        { "corrupt LZF", lzfStored(new byte[] { 0x20, 0x00 }), "compressed data is corrupt" },
        { "LZF cut short", lzfStored(new byte[] { 9, (byte)'{', (byte)'"' }), "compressed data is corrupt" },
        { "text over 120000 bytes", overlongStored(), "more than 120000" },
        { "not JSON", stored("{\"Id\":"), "not a level" },
        { "JSON null", stored("null"), "null, not a level" },
        { "JSON array", stored("[1,2]"), "not a level" },
        { "string for an int", stored("{\"Id\":\"seven\"}"), "not a level" },
        { "fraction for an int", stored("{\"Gold\":1.5}"), "not a level" },
        { "object for a list", stored("{\"Objects\":{}}"), "not a level" },
        { "null Objects", stored("{\"Objects\":null}"), "Objects is null" },
        { "null object", stored("{\"Objects\":[null]}"), "object 0 is null" },
        { "null Points", stored("{\"Objects\":[{\"Points\":null}]}"), "object 0: Points is null" },
        { "null point", stored("{\"Objects\":[{\"Points\":[null]}]}"), "not a level" },
        { "null Children", stored("{\"Objects\":[{},{\"Children\":null}]}"), "object 1: Children is null" },
        { "null hint points", stored("{\"Hint\":{\"Points\":null}}"), "Hint: Points is null" },
        { "null hint point", stored("{\"Hint\":{\"Points\":[null]}}"), "hint point 0 is null" },
        { "float out of range", stored("{\"Objects\":[{\"Points\":[{\"x\":1e39,\"y\":0}]}]}"), "point 0 is not finite" },
        { "unknown hint point kind", stored("{\"Hint\":{\"Points\":[{\"PointType\":3}]}}"), "unknown PointType 3" },
        { "child outside the list", stored("{\"Objects\":[{\"Children\":[1]}]}"), "child 1, which is not an object" },
        { "negative child", stored("{\"Objects\":[{\"Children\":[-1]}]}"), "child -1, which is not an object" },
        { "object its own child", stored("{\"Objects\":[{\"Children\":[0]}]}"), "lists itself" },
        { "two objects each other's child", stored("{\"Objects\":[{\"Children\":[1]},{\"Children\":[0]}]}"), "already holds it" },
        { "loop through three objects", stored("{\"Objects\":[{\"Children\":[1]},{\"Children\":[2]},{\"Children\":[0]}]}"), "already holds it" },
    };

    /// <summary>
    /// Calls Lzf directly, because CompressText would refuse this text. The JSON is 120010 bytes
    /// long: 120000 letters plus 10 characters around them.
    /// </summary>
    static string overlongStored()
    {
        byte[] json = Encoding.ASCII.GetBytes("{\"Key\":\"" + new string('a', 120000) + "\"}");
        // Sized for the worst case, so that compression cannot fail for lack of room.
        var packed = new byte[Lzf.MaxCompressedLength(json.Length)];
        Assert.True(Lzf.TryCompress(json, packed, out int written));
        // Only the first bytes, as counted by written, belong to the stream; the rest of the
        // buffer is unused.
        return Convert.ToBase64String(packed, 0, written);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_level_file_gives_null_and_one_warning_naming_the_file_and_the_fault(string name, string text, string reason)
    {
        string source = uniqueSource();
        // Opened before the load and filtered by the unique source, so the single line found below
        // also proves that the warning names the file.
        using var log = new LogCapture(source);
        Assert.Null(KestrumLevel.LoadStoredText(text, source));
        // One fault must give one message, so a reader that logs at two stages fails here.
        string warning = Assert.Single(log.Lines).Text;
        Assert.Equal(LogLevel.Warning, log.Lines[0].Level);
        Assert.Contains(reason, warning);
        // The name only labels the case in the test list; the discard makes the parameter count as
        // used.
        _ = name;
    }

    [Fact]
    public void Bytes_outside_ascii_read_as_question_marks()
    {
        // Latin-1 stores the accented letter as one byte, hence one question mark in the result.
        // UTF-8 would make it two bytes. CompressText refuses such a character, so the text is
        // packed through Lzf.
        byte[] json = Encoding.Latin1.GetBytes("{\"Key\":\"caf\u00e9\",\"Gold\":2}");
        var packed = new byte[Lzf.MaxCompressedLength(json.Length)];
        Assert.True(Lzf.TryCompress(json, packed, out int written));
        KestrumLevel level = KestrumLevel.LoadStoredText(Convert.ToBase64String(packed, 0, written), uniqueSource())!;
        Assert.Equal(("caf?", 2), (level.Key, level.Gold));
    }

    [Fact]
    public void Children_that_attach_in_a_chain_or_twice_are_accepted()
    {
        // 2 under 1 under 0; 3 listed by two owners ends under the later one, as when restoring.
        KestrumLevel level = KestrumLevel.FromJson("{\"Objects\":[{\"Children\":[1,3]},{\"Children\":[2]},{\"Children\":[3]},{}]}")!;
        // An object with two owners is no loop, so nothing is refused or dropped; compare the loop
        // rows in BadFiles.
        Assert.Equal(4, level.Objects.Count);
    }

    /// <summary>
    /// An empty file is told apart from a damaged one: both give null, but only the damaged one is
    /// worth a warning.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" \r\n\t")]
    public void An_empty_level_file_gives_null_without_a_message(string text)
    {
        string source = uniqueSource();
        using var log = new LogCapture(source);
        Assert.Null(KestrumLevel.LoadStoredText(text, source));
        // The file name contains the source text, so a message naming the path would be caught by
        // the same capture.
        string file = Path.Combine(m_dir, source);
        File.WriteAllText(file, text);
        Assert.Null(KestrumLevel.LoadFile(file));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_missing_file_on_disk_gives_null_and_a_warning_naming_it()
    {
        string file = Path.Combine(m_dir, uniqueSource());
        // The full path is the search text, so a line found by the capture also names the file.
        using var log = new LogCapture(file);
        Assert.Null(KestrumLevel.LoadFile(file));
        Assert.Single(log.At(LogLevel.Warning));
    }

    [Fact]
    [LogsErrors]
    public void Save_refuses_a_level_that_would_not_load_back_and_keeps_the_old_file()
    {
        string file = Path.Combine(m_dir, "level");
        File.WriteAllText(file, "old");
        // The label alone fills the 120000 bytes, so the JSON around it pushes the text over the
        // limit.
        var tooLarge = new KestrumLevel { Key = new string('x', 120000) };
        var nullPoints = new KestrumLevel { Objects = { new KestrumObject { Points = null! } } };
        var notANumber = new KestrumLevel { Objects = { new KestrumObject { Rotation = float.NaN } } };
        var badChild = new KestrumLevel { Objects = { new KestrumObject { Children = { 5 } } } };
        using var log = new LogCapture(file);
        // The null level is the fifth case: Save must log it and return false like the others
        // instead of throwing.
        foreach (KestrumLevel level in new[] { tooLarge, nullPoints, notANumber, badChild, null! })
            Assert.False(KestrumLevel.Save(level, file));
        Assert.Equal(5, log.At(LogLevel.Error).Count());
        // The old content survives only if the level is checked before the target file is touched.
        Assert.Equal("old", File.ReadAllText(file));
        // A refused save must not leave a temporary or partial file next to the old one either.
        Assert.Equal(new[] { "level" }, Directory.GetFiles(m_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Save does not create the folder. The failure comes back as false with one logged error, not
    /// as an exception.
    /// </summary>
    [Fact]
    [LogsErrors]
    public void Save_into_a_missing_folder_fails_with_a_logged_error()
    {
        string file = Path.Combine(m_dir, "no such folder", "level");
        using var log = new LogCapture(file);
        Assert.False(KestrumLevel.Save(fullLevel(), file));
        Assert.Single(log.At(LogLevel.Error));
    }

    [Fact]
    [LogsErrors]
    public void Compress_text_takes_up_to_120000_ascii_bytes_and_refuses_the_rest()
    {
        // Exactly 120000 characters, the longest text that is taken; one more letter below tips it
        // over.
        string full = string.Concat(Enumerable.Range(0, 120000).Select(i => (char)('a' + i % 26)));
        Assert.Equal(full, Compress.DecompressText(Compress.CompressText(full)!));
        Assert.Null(Compress.CompressText(full + "a"));
        // One character outside ASCII is enough for a refusal; it is not replaced by a question
        // mark as it would be on reading.
        Assert.Null(Compress.CompressText("caf\u00e9"));
        Assert.Equal("", Compress.DecompressText(Compress.CompressText("")!));
        // A back-reference with nothing before it: the corrupt stream gives null, not an
        // exception.
        Assert.Null(Compress.DecompressText(new byte[] { 0x20, 0 }));
    }
}

/// <summary>
/// An empty class that gives the collection its name. xUnit does not run classes of one collection
/// at the same time, which matters to tests that change the static Resources.Root.
/// </summary>
[CollectionDefinition(nameof(BuiltInResources))]
public class BuiltInResources { }

[Collection(nameof(BuiltInResources))]
public class BuiltInLevelFileTests
{
    [Fact]
    public void Load_reads_levels_slash_the_file_number_from_the_built_in_resources()
    {
        Log.FileEnabled = false;
        string root = Path.Combine(Path.GetTempPath(), "plorvex-resources-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        // Kept so that the finally block can put it back; later tests may read the real resources
        // through it.
        string oldRoot = Resources.Root;
        try
        {
            Resources.Root = root;
            File.WriteAllText(Path.Combine(root, "levels", "57"), KestrumLevel.ToStoredText(new KestrumLevel { Id = 57, Gold = 4 }));
            File.WriteAllText(Path.Combine(root, "levels", "58"), "");
            File.WriteAllText(Path.Combine(root, "levels", "59"), "AAAA");

            Assert.Equal((57, 4), (KestrumLevel.Load(57)!.Id, KestrumLevel.Load(57)!.Gold));

            // Opened after level 57 has loaded, so only the loads below are looked at.
            using var log = new LogCapture("levels/");
            Assert.Null(KestrumLevel.Load(58));
            // Must stand before the load of level 60, because captured lines add up and that load
            // logs a warning.
            Assert.Empty(log.Lines);
            Assert.Null(KestrumLevel.Load(60));
            Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("level file \"levels/60\""));
            Assert.Null(KestrumLevel.Load(59));
            Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("level file \"levels/59\""));
            // A negative number gives null like a missing level; it must not throw.
            Assert.Null(KestrumLevel.Load(-1));
        }
        finally
        {
            // The root goes back before the folder is deleted, so it does not point at a missing
            // folder even if the delete throws.
            Resources.Root = oldRoot;
            Directory.Delete(root, true);
        }
    }
}

public class LevelListTests
{
    [Fact]
    public void A_level_list_reads_its_play_order_and_refuses_a_missing_one()
    {
        // Difficulty is keyed by level id: the JSON key "57" becomes the number 57. Levels 3 and
        // 12 have no entry, and the list is still accepted.
        KestrumLevelList list = KestrumLevelList.FromJson("{\"Ids\":[57,3,12],\"Difficulty\":{\"57\":{\"Difficulty\":0.5,\"CheatRate\":0.1}}}", "list")!;
        Assert.Equal(new[] { 57, 3, 12 }, list.Ids);
        Assert.Equal(0.1f, list.Difficulty[57].CheatRate);
        // A null Difficulty reads as an empty table, while a null Ids below refuses the whole
        // list, since there is no play order without it.
        Assert.Empty(KestrumLevelList.FromJson("{\"Ids\":[],\"Difficulty\":null}", "list")!.Difficulty);

        string source = "list-" + Guid.NewGuid().ToString("N");
        using var log = new LogCapture(source);
        foreach (string bad in new[] { "{\"Ids\":null}", "null", "{\"Ids\":[\"a\"]}", "{" })
            Assert.Null(KestrumLevelList.FromJson(bad, source));
        // One line for each of the four bad texts, so none is refused silently and none is
        // reported twice.
        Assert.Equal(4, log.Lines.Count);
    }
}

/// <summary>Stored level files hold no more than the level pipeline would write: anything beyond is refused, quickly.</summary>
public class LevelLimitTests
{
    // The stored form of any record, even one the writer would refuse.
    static string stored(KestrumLevel level)
    {
        // ToJson does not apply the level bounds, and this path leaves out TryToStoredText, which
        // does. If packing fails, its error becomes the test's message.
        Assert.True(Compress.TryCompressText(KestrumLevel.ToJson(level), out byte[] packed, out string? error), error);
        return Convert.ToBase64String(packed);
    }

    /// <summary>
    /// Starts from a plain level with one 2 by 2 square and lets the caller break one thing, so the
    /// refusal can be traced to that change.
    /// </summary>
    static KestrumLevel box(Action<KestrumLevel, KestrumObject> change)
    {
        var o = new KestrumObject { Scale = new(1, 1), Points = { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) } };
        var level = new KestrumLevel { Id = 1, Gold = 1, Silver = 2, Objects = { o }, Hint = new KestrumHint() };
        change(level, o);
        return level;
    }

    /// <summary>
    /// Points at random places in a 10 by 10 square, joined in order, make an outline that crosses
    /// itself many times. The fixed seed gives the loader and the writer the same points.
    /// </summary>
    static List<SerializableVector2> scribble(int count)
    {
        var random = new Random(5);
        return Enumerable.Range(0, count).Select(_ => new SerializableVector2((float)random.NextDouble() * 10, (float)random.NextDouble() * 10)).ToList();
    }

    /// <summary>
    /// The thousand points lie in order on a circle, so the outline does not cross itself and only
    /// its count is at fault. Six hundred added objects and the box make 601. The nesting row links
    /// object i to object i + 1 twelve times, which makes a chain of 13 objects.
    /// </summary>
    public static TheoryData<string, Func<KestrumLevel>, string> OutOfBounds => new()
    {
        { "self-crossing outline", () => box((l, o) => o.Points = scribble(400)), "crosses itself" },
        { "too many points", () => box((l, o) => o.Points = Enumerable.Range(0, 1000).Select(i => new SerializableVector2(MathF.Cos(i * MathF.Tau / 1000), MathF.Sin(i * MathF.Tau / 1000))).ToList()), "1000 outline points" },
        { "hint lasting for ever", () => box((l, o) => l.Hint!.Points.Add(new HintPoint { Time = 1e30f, PointType = HintPointType.End })), "1E+30 s" },
        { "too many objects", () => box((l, o) => l.Objects.AddRange(Enumerable.Range(0, 600).Select(_ => new KestrumObject { Scale = new(1, 1) }))), "601 objects" },
        { "nested too deep", () => box((l, o) => { for (int i = 0; i < 12; i++) { l.Objects.Add(new KestrumObject { Scale = new(1, 1) }); l.Objects[i].Children.Add(i + 1); } }), "nested" },
        { "far hinge anchor", () => box((l, o) => { o.HasJoint = true; o.GearOffset = new(1e6f, 0); }), "hinge offset" },
        { "huge scale", () => box((l, o) => o.Scale = new(1e20f, 1)), "scale" },
    };

    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void AStoredLevelBeyondTheBoundsIsRefused(string what, Func<KestrumLevel> make, string reason)
    {
        // Built before the clock starts, so that only the refusal is timed.
        string text = stored(make());
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(KestrumLevel.TryLoadStoredText(text, out _, out string? error), what);
        Assert.Contains(reason, error);
        // A check whose cost explodes with the input, such as comparing edges of a huge outline,
        // would show here even though its answer is right.
        Assert.True(clock.ElapsedMilliseconds < 2000, $"{what}: refusing took {clock.ElapsedMilliseconds} ms");
        // The writer refuses the same record, so the pipeline and the loader agree.
        Assert.False(KestrumLevel.TryToStoredText(make(), out _, out _));
    }

    [Fact]
    public void TextTooLongIsRefusedBeforeDecoding()
    {
        // The letter is valid Base64, so only the length, one above the limit, can be at fault.
        // The word "characters" in the message shows that the length check spoke.
        Assert.False(KestrumLevel.TryLoadStoredText(new string('A', LevelLimits.MaxStoredChars + 1), out _, out string? error));
        Assert.Contains("characters", error);
    }

    [Fact]
    public void ALevelTooLargeToStoreIsCalledLargeNotCorrupt()
    {
        // A level whose text expands past the work buffer (here by a long label), compressed with room to spare.
        var level = box((l, o) => l.Key = new string('k', Compress.bufferSize));
        // The label alone is as long as the work buffer, so the fields around it push the JSON
        // past it. Lzf is called directly to pack what the normal path has no room for.
        byte[] json = System.Text.Encoding.ASCII.GetBytes(KestrumLevel.ToJson(level));
        Assert.True(json.Length > Compress.bufferSize);
        var packed = new byte[Lzf.MaxCompressedLength(json.Length)];
        Assert.True(Lzf.TryCompress(json, packed, out int written));
        Assert.False(KestrumLevel.TryLoadStoredText(Convert.ToBase64String(packed, 0, written), out _, out string? error));
        // Running out of output space and meeting a broken stream both stop the unpacking, but the
        // message must tell them apart.
        Assert.Contains("too large", error);
        Assert.DoesNotContain("corrupt", error);
    }
}
