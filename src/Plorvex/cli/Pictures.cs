using System.Globalization;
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
                if (!pictures.ContactSheet(tiles, SheetColumns, width, height, sheet)) return 1;
                Console.WriteLine($"wrote the contact sheet of {tiles.Count} levels to {sheet}");
            }
            return failed == 0 ? 0 : 1;
        });
    }

    static bool render(DesktopPictures pictures, int id, int width, int height, string file, out string? error)
    {
        EngineLoop.ResetStatics();
        Scene scene = GameScene.Build();
        _ = new HeadlessHost(scene);
        try
        {
            Log.ConsoleLevel = LogLevel.Error;
            bool ok = GameScene.StartLevelFile(id, out error);
            Log.ConsoleLevel = LogLevel.Warning;
            if (!ok) return false;
            // The first frame after the restore, with no time passing: components have started, nothing has moved.
            EngineLoop.Frame(scene, 0f);
            var texts = new List<TextRenderer>();
            scene.FindAll(texts);
            foreach (TextRenderer t in texts) t.Visible = false;
            // Nor the tutorial's hand: a picture shows the level, not the lesson.
            Effects.AnimationManager.Instance?.HideAllAnimations();
            if (!pictures.RenderScene(scene, width, height, file, ShownWidth)) { error = $"could not draw {file}"; return false; }
            return true;
        }
        finally { scene.Clear(); }
    }
}
