using System.Globalization;
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.Desktop;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Cli;

/// <summary>
/// Draws every listed level with the game's own renderer as it first appears (restored, nothing moved
/// yet, no text over it) into assets/images/&lt;file number&gt;.png, the pictures the level select
/// shows, and lays them out with their numbers in a contact sheet, docs/levels.png.
/// </summary>
public static class Pictures
{
    public const int TileWidth = 270, TileHeight = 480;
    /// <summary>About how wide the level select shows a picture in the default window (720 by 1280).</summary>
    public const float ShownWidth = 95f;
    /// <summary>Tiles in a row of the contact sheet: a page of the level select is 9 levels.</summary>
    public const int SheetColumns = 9;

    public static int Run(CommandLine cl)
    {
        string root = RepoRoot.Find() ?? throw new UsageException("run render-pictures inside the repository (levels/order.txt not found)");
        (int width, int height) = cl.Get("size") is string s ? CommandLine.ParseSize(s, "--size") : (TileWidth, TileHeight);
        int? only = cl.GetInt("level");
        string assets = Path.Combine(root, "src", "Plorvex", "assets");
        string images = cl.Get("images") ?? Path.Combine(assets, "images");
        string sheet = cl.Get("sheet") ?? Path.Combine(root, "docs", "levels.png");
        if (!DesktopWindow.HasDisplay()) { Console.Error.WriteLine(DesktopWindow.NoDisplayMessage); return 1; }

        // The repository's stored levels, not the copies beside the executable, which may be older.
        Resources.Root = assets;
        using var sandbox = SimSandbox.Enter();
        return DesktopPictures.Run(pictures =>
        {
            List<int> ids = LevelListFile.Load().Ids;
            if (only != null) ids = ids.Contains(only.Value) ? new List<int> { only.Value } : new List<int>();
            if (ids.Count == 0) { Console.Error.WriteLine(only != null ? $"plorvex: level {only} is not in the level list" : "plorvex: the level list is empty"); return 2; }
            var tiles = new List<(string Path, string Label)>();
            int failed = 0;
            for (int i = 0; i < ids.Count; i++)
            {
                string file = Path.Combine(images, ids[i].ToString(CultureInfo.InvariantCulture) + ".png");
                if (render(pictures, ids[i], width, height, file, out string? error)) tiles.Add((file, (i + 1).ToString(CultureInfo.InvariantCulture)));
                else { failed++; Console.Error.WriteLine($"level {ids[i]}: {error}"); }
            }
            Console.WriteLine($"wrote {tiles.Count} level pictures of {width}x{height} to {images}");
            // The sheet shows every level of the list: all of them when the whole list was drawn.
            if (only == null)
            {
                string locked = Path.Combine(images, Path.GetFileName(UI.MenuUIManager.LockedLevelImage) + ".png");
                if (!renderLocked(pictures, width, height, locked)) return 1;
                Console.WriteLine($"wrote the picture of a level without one to {locked}");
                if (!pictures.ContactSheet(tiles, SheetColumns, width, height, sheet)) return 1;
                Console.WriteLine($"wrote the contact sheet of {tiles.Count} levels to {sheet}");
            }
            return failed == 0 ? 0 : 1;
        });
    }

    static bool render(DesktopPictures pictures, int id, int width, int height, string file, out string? error)
    {
        string? failure = null;
        bool ok = draw(pictures, width, height, file, () =>
        {
            Log.ConsoleLevel = LogLevel.Error;
            bool started = GameScene.StartLevelFile(id, out failure);
            Log.ConsoleLevel = LogLevel.Warning;
            return started;
        });
        error = failure ?? (ok ? null : $"could not draw {file}");
        return ok;
    }

    /// <summary>
    /// The picture a tile shows for a level that has none: a padlock of wall on the plain background,
    /// drawn like the levels so it sits among their pictures.
    /// </summary>
    static bool renderLocked(DesktopPictures pictures, int width, int height, string file) =>
        draw(pictures, width, height, file, () =>
        {
            LevelManager lm = LevelManager.Instance!;
            KestrumLevel level = LockedPicture(lm.MaterialList, lm.BackgroundList);
            // Set as the current level, so the title's doodle is not drawn under it.
            lm.SetLevel(level);
            KestrumLevel.Restore(level, lm.MaterialList, lm.BackgroundList, lm.LevelParent.Transform);
            return true;
        });

    /// <summary>The padlock: a body, and a shackle of two arcs joined by its legs.</summary>
    public static KestrumLevel LockedPicture(KestrumMaterialList materials, KestrumBackgroundList backgrounds)
    {
        int wall = materials.IndexOfName("wall");
        var level = new KestrumLevel { BackgroundPrefab = backgrounds.BackgroundPrefabs.FindIndex(b => b.Name == "plain") };
        var body = new KestrumObject { Material = wall, Position = new Vector2(0, -8), Scale = Vector2.One };
        foreach (Vector2 p in new Vector2[] { new(-11, -8), new(11, -8), new(11, 8), new(-11, 8) }) body.Points.Add(p);
        var shackle = new KestrumObject { Material = wall, Position = Vector2.Zero, Scale = Vector2.One };
        const int Arc = 16;
        const float Outer = 8f, Inner = 5.2f, Centre = 2.5f, Foot = -1f;
        shackle.Points.Add(new Vector2(Outer, Foot));
        for (int k = 0; k <= Arc; k++) shackle.Points.Add(new Vector2(Outer, 0).Rotate(180f * k / Arc) + new Vector2(0, Centre));
        shackle.Points.Add(new Vector2(-Outer, Foot));
        shackle.Points.Add(new Vector2(-Inner, Foot));
        for (int k = Arc; k >= 0; k--) shackle.Points.Add(new Vector2(Inner, 0).Rotate(180f * k / Arc) + new Vector2(0, Centre));
        shackle.Points.Add(new Vector2(Inner, Foot));
        level.Objects.Add(body);
        level.Objects.Add(shackle);
        return level;
    }

    /// <summary>Draws what <paramref name="start"/> puts in a fresh game scene as it first appears.</summary>
    static bool draw(DesktopPictures pictures, int width, int height, string file, Func<bool> start)
    {
        EngineLoop.ResetStatics();
        Scene scene = GameScene.Build();
        _ = new HeadlessHost(scene);
        try
        {
            if (!start()) return false;
            // The first frame after the restore, with no time passing: components have started, nothing has moved.
            EngineLoop.Frame(scene, 0f);
            var texts = new List<TextRenderer>();
            scene.FindAll(texts);
            foreach (TextRenderer t in texts) t.Visible = false;
            // Nor the tutorial's hand: a picture shows the level, not the lesson.
            Effects.AnimationManager.Instance?.HideAllAnimations();
            return pictures.RenderScene(scene, width, height, file, ShownWidth);
        }
        finally { scene.Clear(); }
    }
}
