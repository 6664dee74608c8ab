/*
 * Tests the step that compiles readable level sources and their play order into the stored files
 * the game loads. Some tests call LevelSource directly through compile, others run the
 * build-levels command through buildLevels and look at its exit code, messages and written files.
 * One test holds the repository's own stored files against their sources; the others work on small
 * source and assets folders made in a temporary folder. Both helpers work around the static
 * Resources.Root and put it back afterwards, because the material and background lists are found
 * through it.
 */
using Plorvex.Cli;
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Tests.Level;

/// <summary>The level sources under levels/ and the stored files compiled from them.</summary>
public class LevelSourceTests : IDisposable
{
    /// <summary>
    /// Static fields are set in the order they are written, so this one must stay above
    /// s_repoAssets, which is built from it.
    /// </summary>
    static readonly string s_repo = RepoRoot.Find() ?? throw new InvalidOperationException("levels/order.txt not found above the test folder");
    static readonly string s_repoAssets = Path.Combine(s_repo, "src", "Plorvex", "assets");

    readonly string m_dir;
    /// <summary>
    /// Read when the instance is made, before a test can change the root.
    /// </summary>
    readonly string m_oldRoot = Resources.Root;

    public LevelSourceTests()
    {
        Log.FileEnabled = false;
        m_dir = Path.Combine(Path.GetTempPath(), "plorvex-levelsource-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_dir);
        DataPaths.PersistentDataPath = m_dir;
    }

    public void Dispose()
    {
        // Put back first, so a failing delete cannot keep the next tests on the wrong assets.
        Resources.Root = m_oldRoot;
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>Compiles a source folder against the material and background lists of an assets folder.</summary>
    static LevelSource.Output? compile(string sources, string assets, List<string> errors)
    {
        string old = Resources.Root;
        try
        {
            // Must be set before the two Load calls, which read their lists from the current root.
            Resources.Root = assets;
            // Gives null when a source has a fault, and the messages are then in errors.
            return LevelSource.CompileFolder(sources, MaterialLibrary.Load(), BackgroundLibrary.Load(), errors);
        }
        finally { Resources.Root = old; }
    }

    [Fact]
    public void Stored_level_files_and_the_level_list_match_their_sources()
    {
        var errors = new List<string>();
        LevelSource.Output? output = compile(Path.Combine(s_repo, "levels"), s_repoAssets, errors);
        Assert.True(output != null, "the level sources do not compile:\n" + string.Join("\n", errors));
        Assert.NotEmpty(output!.Levels);
        // Compares what the sources compile to now with the files on disk, and names those that
        // differ.
        List<string> stale = LevelSource.OutOfDate(output, s_repoAssets);
        Assert.True(stale.Count == 0,
            "stored files out of date with levels/ (run: dotnet run --project src/Plorvex -- build-levels): " + string.Join(", ", stale));
        // A stored level whose source was dropped from the list would still ship.
        var listed = output.LevelFiles.Keys.Select(k => k.ToString()).ToHashSet();
        // Only names that are whole numbers count as level files. They are compared as text, so a
        // file "057" would be an orphan even when level 57 is listed.
        string[] orphans = Directory.GetFiles(Path.Combine(s_repoAssets, "levels")).Select(Path.GetFileName)
            .Where(f => int.TryParse(f, out _) && !listed.Contains(f!)).ToArray()!;
        Assert.True(orphans.Length == 0, "stored level files without a source: " + string.Join(", ", orphans));
    }

    /// <summary>
    /// The tests make their variants by replacing exact pieces of this text, so a change of spacing
    /// here can turn a replacement into nothing. A bad-source row would then compile and fail the
    /// test.
    /// </summary>
    const string Good1 = """
        { "id": 1, "idea": "drop a ball", "gold": 1, "difficulty": 0.2,
          "objects": [ { "name": "floor", "material": "wall", "position": [0, -30], "box": [40, 3] },
                       { "name": "target", "material": "reactive", "position": [0, -26], "circle": 2 } ],
          "hint": [ { "start": 0.2, "points": [[0, 10]] } ] }
        """;
    /// <summary>
    /// Its difficulty of 0.3 is above the 0.2 of the first level, as the rule against a drop within
    /// a page demands.
    /// </summary>
    const string Good2 = """
        { "id": 2, "idea": "make a ramp", "gold": 1, "difficulty": 0.3,
          "objects": [ { "name": "floor", "material": "wall", "position": [0, -30], "box": [40, 3] },
                       { "name": "ramp", "material": "wall", "position": [-5, 0], "rotation": -20, "box": [12, 1] },
                       { "name": "target", "material": "reactive", "position": [8, -26], "circle": 2 } ],
          "hint": [ { "start": 0.2, "points": [[-10, 5]] } ] }
        """;

    /// <summary>A bad second source (or order file), and what the message must name: the file, the entry and why.</summary>
    public static TheoryData<string, string?, string[]> BadSources => new()
    {
        { Good2.Replace("\"material\": \"wall\", \"position\": [-5, 0]", "\"material\": \"glas\", \"position\": [-5, 0]"), null,
            new[] { "002.json", "objects[1] (ramp)", "unknown or missing material \"glas\"" } },
        { Good2.Replace("\"box\": [12, 1]", "\"box\": [12, -1]"), null, new[] { "002.json", "objects[1] (ramp)", "positive width and height" } },
        { Good2.Replace("\"circle\": 2 }", "\"circle\": 2, \"children\": [\"lid\"] }"), null, new[] { "002.json", "objects[2] (target)", "child \"lid\" does not exist" } },
        { Good2.Replace("\"circle\": 2 }", "\"circle\": 2, \"sides\": 4 }"), null, new[] { "002.json", "objects[2] (target)", "\"sides\" must be a whole number from 8 to 64" } },
        { Good2.Replace("\"hint\"", "\"hints\""), null, new[] { "002.json", "hint", "every level needs its solution" } },
        { Good2.Replace("\"idea\": \"make a ramp\", ", ""), null, new[] { "002.json", "idea", "one line" } },
        { Good2.Replace("\"gold\": 1,", "\"gold\": 1, \"background\": \"moon\","), null, new[] { "002.json", "background", "unknown background \"moon\"" } },
        { Good2.Replace("[[-10, 5]]", "[]"), null, new[] { "002.json", "hint[0]", "a stroke needs points" } },
        { Good2.Replace("\"points\": [[-10, 5]] }", "\"points\": [[-10, 5]] }, { \"start\": 0.1, \"points\": [[3, 5]] }"), null,
            new[] { "002.json", "hint[1]", "starts before the previous stroke ends" } },
        { Good2.Replace("[0, -30], \"box\": [40, 3] }", "[0, -30], \"points\": [[0, 0], [4, 4], [4, 0], [0, 4]] }"), null,
            new[] { "002.json", "objects[0] (floor)", "crosses itself" } },
        { Good2.Replace("\"id\": 2", "\"id\": 1"), null, new[] { "002.json", "id 1 is already used by 001.json" } },
        { Good2.Replace("\"gold\": 1", "\"gold\": 1,, ]"), null, new[] { "002.json", "line 1" } },
        { Good2, "# page: a\n001.json\nmissing.json\n", new[] { "order.txt", "line 3", "missing.json does not exist" } },
        { Good2, "# page: a\n001.json\n../002.json\n", new[] { "order.txt", "line 3", "not a plain file name" } },
        // Every page of nine opens with its theme, and only there.
        { Good2, "001.json\n002.json\n", new[] { "order.txt", "line 1", "001.json opens page 1", "\"# page: theme\" line must stand before it" } },
        { Good2, "# page: a\n001.json\n# page: b\n002.json\n", new[] { "order.txt", "line 3", "a page opens only after every 9th level, not before 002.json" } },
        { Good2, "# page:\n001.json\n002.json\n", new[] { "order.txt", "line 1", "needs its theme" } },
        { Good2, "# page: a\n001.json\n002.json\n# page: b\n", new[] { "order.txt", "line 4", "page \"b\" has no levels" } },
        // A page never drops: the second level may not be easier than the first.
        { Good2.Replace("\"difficulty\": 0.3", "\"difficulty\": 0.1"), null,
            new[] { "002.json", "difficulty 0.1 is below the 0.2 of 001.json before it on page 1 (\"play\")" } },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_is_named_with_its_entry_and_reason_and_nothing_is_written(string second, string? order, string[] expected)
    {
        (string sources, string assets) = folders(second, order);
        string levelsDir = Path.Combine(assets, "levels");
        File.WriteAllText(Path.Combine(levelsDir, "1"), "old level 1");
        // No source has the id 7, and a successful build deletes such a file. Finding it again
        // shows that a failed build does not clean up either.
        File.WriteAllText(Path.Combine(levelsDir, "7"), "old level 7");
        File.WriteAllText(Path.Combine(assets, LevelListFile.ResourcePath), "old list");
        // Taken after the old files are planted, so the comparison at the end covers them along
        // with the copied lists.
        var before = snapshot(assets);

        (int code, string stderr) = buildLevels(sources, assets);

        // 2 stands for faulty sources; a check that finds stale files returns 1.
        Assert.Equal(2, code);
        // The parts must all stand in one line of the output. Spread over several messages, they
        // would not tell the user which entry has which fault.
        string line = stderr.Split('\n').FirstOrDefault(l => expected.All(l.Contains)) ?? "";
        Assert.True(line.Length > 0, $"no message names all of [{string.Join(" | ", expected)}]:\n{stderr}");
        Assert.Contains("nothing written", stderr);
        // Even the good first level must not be written when the second is bad.
        Assert.Equal(before, snapshot(assets));
    }

    /// <summary>
    /// Places count from 0 in pages of nine: 0 to 8 is the first page, 72 to 98 the last three of
    /// eleven. At 99 the pattern starts again with a free page, and 108 is the first place after
    /// that page.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(8, 1f)]
    [InlineData(9, 0.05f)]
    [InlineData(71, 0.05f)]
    [InlineData(72, 0.02f)]
    [InlineData(98, 0.02f)]
    [InlineData(99, 1f)]
    [InlineData(108, 0.05f)]
    public void The_cheat_budget_is_free_on_a_first_page_then_5_and_2_percent_on_the_last_three_pages(int place, float budget) =>
        Assert.Equal(budget, LevelSource.CheatBudget(place));

    /// <summary>Ten levels: a first page of nine rising from 0.11 to 0.19 (mean 0.15), all with the first's cheat rate, and a tenth on page 2.</summary>
    [Theory]
    [InlineData(0.06f, "0.2", "010.json: cheatRate 0.06 is over the budget of 0.05 for level 10 of the play order")]
    [InlineData(0.01f, "0.14", "page 2 (\"p10\"): its mean difficulty 0.14 is not above the 0.15 of the page before")]
    public void The_second_page_keeps_to_its_cheat_budget_and_is_harder_than_the_first(float cheatRate, string tenth, string expected)
    {
        string sources = Path.Combine(m_dir, "budget");
        Directory.CreateDirectory(sources);
        var order = new List<string>();
        for (int id = 1; id <= 10; id++)
        {
            string name = $"{id:000}.json";
            // Ids 1 to 9 give 0.11 to 0.19, so the difficulty rises steadily and no level of the
            // first page breaks the rule against a drop.
            string difficulty = id == 10 ? tenth : $"0.{10 + id}";
            // The invariant culture keeps the decimal point; a culture with a decimal comma would
            // write 0,06, which breaks the JSON.
            File.WriteAllText(Path.Combine(sources, name), Good1.Replace("\"id\": 1", $"\"id\": {id}, \"cheatRate\": {cheatRate.ToString(System.Globalization.CultureInfo.InvariantCulture)}")
                .Replace("\"difficulty\": 0.2", "\"difficulty\": " + difficulty));
            // True for ids 1 and 10, the first levels of the two pages, so the themes are p1 and
            // p10.
            if (id % 9 == 1) order.Add("# page: p" + id);
            order.Add(name);
        }
        File.WriteAllLines(Path.Combine(sources, "order.txt"), order);
        var errors = new List<string>();
        // The tenth level is alone on page 2, so its difficulty is also the mean of that page:
        // 0.14 fails against 0.15. That row's cheat rate of 0.01 is within the budget, so each row
        // breaks one rule only.
        Assert.Null(compile(sources, s_repoAssets, errors));
        // Nine on the first page may be easy; the tenth is the first one held to 5 %.
        Assert.StartsWith(expected, errors.Single());
    }

    [Fact]
    public void Good_sources_are_written_and_then_checked_up_to_date_until_a_source_changes()
    {
        (string sources, string assets) = folders(Good2, null);
        // Planted to show that a successful build also removes number-named level files that no
        // source lists.
        File.WriteAllText(Path.Combine(assets, "levels", "7"), "a level no source lists");

        Assert.Equal(0, buildLevels(sources, assets).Code);
        // GetFiles promises no order, so the names are sorted before they are compared.
        Assert.Equal(new[] { "1", "2" }, Directory.GetFiles(Path.Combine(assets, "levels")).Select(Path.GetFileName).Order().ToArray());
        // Loading the file shows that the game's reader accepts what the build wrote.
        Assert.Equal(1, KestrumLevel.LoadStoredText(File.ReadAllText(Path.Combine(assets, "levels", "1")))!.Id);
        // The check right after a build must find nothing, so compiling the same sources twice has
        // to give the same files.
        Assert.Equal(0, buildLevels(sources, assets, check: true).Code);

        // A source edited without rebuilding: the check fails and names the stale file.
        File.WriteAllText(Path.Combine(sources, "002.json"), Good2.Replace("\"rotation\": -20", "\"rotation\": -25"));
        var errors = new List<string>();
        LevelSource.Output output = compile(sources, assets, errors)!;
        // Only level 2 may be reported: a rotation touches neither the other level nor the list
        // file.
        Assert.Equal(new[] { "levels/2" }, LevelSource.OutOfDate(output, assets));
        (int code, string stderr) = buildLevels(sources, assets, check: true);
        // 1 means that the sources compile but the stored files are out of date, in contrast to 2
        // for faulty sources.
        Assert.Equal(1, code);
        Assert.Contains("out of date: levels/2", stderr);
    }

    (string Sources, string Assets) folders(string second, string? order)
    {
        // Lays out a small project of two sources, an order file and an assets folder. The caller
        // chooses the second source and, if wanted, the order.
        string sources = Path.Combine(m_dir, "levels"), assets = Path.Combine(m_dir, "assets");
        Directory.CreateDirectory(sources);
        Directory.CreateDirectory(Path.Combine(assets, "levels"));
        // The real lists are copied because sources name materials and backgrounds by entries in
        // them, such as "wall".
        foreach (string f in new[] { MaterialLibrary.ResourcePath, BackgroundLibrary.ResourcePath })
            File.Copy(Path.Combine(s_repoAssets, f), Path.Combine(assets, f));
        // The theme "play" appears in one of the expected messages of BadSources, so renaming it
        // breaks that row.
        File.WriteAllText(Path.Combine(sources, "order.txt"), order ?? "# play order\n# page: play\n001.json\n002.json\n");
        File.WriteAllText(Path.Combine(sources, "001.json"), Good1);
        File.WriteAllText(Path.Combine(sources, "002.json"), second);
        return (sources, assets);
    }

    /// <summary>
    /// Maps each file's relative path to its text, in sorted order, so that comparing two snapshots
    /// shows added, removed and changed files alike.
    /// </summary>
    static SortedDictionary<string, string> snapshot(string folder) =>
        new(Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllText));

    /// <summary>Runs the build-levels command as the command line would, with its error output captured.</summary>
    (int Code, string Stderr) buildLevels(string sources, string assets, bool check = false)
    {
        var args = new List<string> { "build-levels", "--source", sources, "--assets", assets };
        if (check) args.Add("--check");
        var err = new StringWriter();
        try
        {
            // The parts of a tuple are evaluated from left to right, so the command has finished
            // before its error text is read, and the capture is still open at that moment.
            using (ConsoleCapture.Begin(null, err)) return (Commands.BuildLevels(CommandLine.Parse(args.ToArray())), err.ToString());
        }
        finally
        {
            // Runs after an exception too, so the assets folder given to the command does not stay
            // the root for later steps.
            Resources.Root = m_oldRoot;
        }
    }
}
