using Raylib_cs;
using Plorvex.Engine;
using RColor = Raylib_cs.Color;

namespace Plorvex.Engine.Desktop;

/// <summary>
/// Pictures of scenes drawn off screen by the game's own renderer: a hidden window gives the drawing
/// context, each scene is drawn into a render texture at twice the size and scaled down (render
/// textures have no multisampling), and written as a PNG.
/// </summary>
public sealed class DesktopPictures
{
    readonly DesktopRenderer m_renderer;

    DesktopPictures(DesktopRenderer renderer) => m_renderer = renderer;

    /// <summary>
    /// Opens the hidden window and runs <paramref name="work"/> with it; returns its exit code, or 1
    /// (and the reason on stderr) when there is no display.
    /// </summary>
    public static int Run(Func<DesktopPictures, int> work)
    {
        if (!DesktopWindow.HasDisplay())
        {
            Console.Error.WriteLine(DesktopWindow.NoDisplayMessage);
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Plorvex pictures");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Plorvex could not open a window on this display");
            return 1;
        }
        var renderer = new DesktopRenderer();
        try { return work(new DesktopPictures(renderer)); }
        finally
        {
            renderer.Unload();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Draws the scene through its main camera into a PNG of the given size; false (reported) when it
    /// cannot be written. <paramref name="shownWidth"/> is how wide the picture will be seen (0: at its own
    /// size), so that patterns and marks are drawn to read at that size.
    /// </summary>
    public bool RenderScene(Scene scene, int width, int height, string path, float shownWidth = 0f)
    {
        const int Super = 2;
        m_renderer.DisplayScale = (shownWidth > 0f ? shownWidth : width) / (width * Super);
        RenderTexture2D target = Raylib.LoadRenderTexture(width * Super, height * Super);
        if (target.Id == 0) { Console.Error.WriteLine($"no render texture of {width * Super}x{height * Super}"); return false; }
        try
        {
            Camera.Main?.SetScreen(width * Super, height * Super);
            Raylib.BeginTextureMode(target);
            m_renderer.Draw(scene);
            Raylib.EndTextureMode();
            Image image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Render textures come back upside down.
                Raylib.ImageFlipVertical(ref image);
                // Blending leaves the texture's alpha below one where shapes overlap; the screen ignores it, so does the picture.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                Raylib.ImageResize(ref image, width, height);
                return export(image, path);
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    /// <summary>
    /// Lays the pictures out in rows of <paramref name="columns"/>, each scaled to the tile size and
    /// labelled in its top-left corner, and writes the sheet as a PNG. A picture that cannot be read
    /// leaves its tile dark.
    /// </summary>
    public bool ContactSheet(IReadOnlyList<(string Path, string Label)> tiles, int columns, int tileWidth, int tileHeight, string path)
    {
        const int Gap = 8;
        columns = Math.Max(1, Math.Min(columns, tiles.Count));
        int rows = (tiles.Count + columns - 1) / columns;
        int width = Gap + columns * (tileWidth + Gap), height = Gap + Math.Max(1, rows) * (tileHeight + Gap);
        Image sheet = Raylib.GenImageColor(width, height, new RColor(24, 26, 32, 255));
        try
        {
            int fontSize = Math.Max(10, tileHeight / 12);
            for (int i = 0; i < tiles.Count; i++)
            {
                int x = Gap + (i % columns) * (tileWidth + Gap), y = Gap + (i / columns) * (tileHeight + Gap);
                if (File.Exists(tiles[i].Path))
                {
                    Image tile = Raylib.LoadImage(tiles[i].Path);
                    if (tile.Width > 0)
                        Raylib.ImageDraw(ref sheet, tile, new Rectangle(0, 0, tile.Width, tile.Height), new Rectangle(x, y, tileWidth, tileHeight), RColor.White);
                    Raylib.UnloadImage(tile);
                }
                string label = tiles[i].Label;
                int textWidth = Raylib.MeasureText(label, fontSize);
                Raylib.ImageDrawRectangle(ref sheet, x, y, textWidth + fontSize, fontSize * 3 / 2, new RColor(0, 0, 0, 190));
                Raylib.ImageDrawText(ref sheet, label, x + fontSize / 2, y + fontSize / 4, fontSize, RColor.White);
            }
            return export(sheet, path);
        }
        finally { Raylib.UnloadImage(sheet); }
    }

    static bool export(Image image, string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        if (Raylib.ExportImage(image, path)) return true;
        Console.Error.WriteLine($"could not write {path}");
        return false;
    }
}
