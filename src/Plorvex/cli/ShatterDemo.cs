using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.Desktop;
using Plorvex.Flow;
using Plorvex.Level;

namespace Plorvex.Cli;

/// <summary>
/// A hidden command for looking at shattering: a small scene with glass panes and an explosive that
/// are broken after some frames; a picture is written a few frames later, with the pieces in flight.
/// </summary>
public static class ShatterDemo
{
    public const string Command = "shatter-demo";

    public static int Run(CommandLine cl)
    {
        string output = cl.Get("out") ?? throw new UsageException("shatter-demo needs --out FILE.png");
        int shatterAt = cl.GetInt("shatter-at") ?? 20;
        int apart = cl.GetInt("apart") ?? 0;
        int frames = cl.GetInt("frames") ?? shatterAt + 2 * apart + 6;
        if (frames <= shatterAt) throw new UsageException($"--frames must be more than --shatter-at ({shatterAt}), not {frames}");
        if (!DesktopWindow.HasDisplay()) { Console.Error.WriteLine(DesktopWindow.NoDisplayMessage); return 1; }
        using var sandbox = SimSandbox.Enter();

        GameObject? bomb = null, pane = null, struck = null;
        bool heavy = cl.Has("heavy");
        var bombs = new List<GameObject>();
        int frame = 0;
        var options = new WindowOptions { Frames = frames, ScreenshotPath = output, TargetFps = cl.GetInt("fps") ?? 60, StatsPath = cl.Get("stats") };
        // --apart N breaks them N frames from one another, so each one's cost shows in a frame of its own.
        options.BeforeFrame = () =>
        {
            ++frame;
            if (bomb == null || pane == null || struck == null) return;
            // The explosive bursts with its outward push, the pane beside it breaks in place as a
            // victim of the blast does, and the upper block is hit on its top edge.
            if (frame == shatterAt)
            {
                int burst = bomb.GetComponent<Kestrum>()?.Shatter()?.Count ?? 0;
                foreach (GameObject b in bombs) burst += b.GetComponent<Kestrum>()?.Shatter()?.Count ?? 0;
                Component.Destroy(bomb);
                Console.WriteLine($"frame {frame}: explosion in {burst} fragments");
            }
            if (frame == shatterAt + apart)
            {
                Console.WriteLine($"frame {frame}: pane in {PolyShatter.Shatter(pane, null).Count}");
                Component.Destroy(pane);
            }
            if (frame == shatterAt + 2 * apart)
            {
                Vector2 top = struck.Transform.TransformPoint(new Vector2(0.5f, 2f));
                Console.WriteLine($"frame {frame}: impact in {PolyShatter.Shatter(struck, top, new Vector2(-4, -30), 6, null, even: false).Count}");
                Component.Destroy(struck);
            }
        };
        int code = DesktopWindow.Run(options, platform =>
        {
            WarmUp.Start();
            Scene scene = GameScene.Build();
            LevelManager lm = LevelManager.Instance!;
            KestrumMaterialList list = lm.MaterialList;
            GameObject add(string material, Vector2 at, Vector2 size, float rotation)
            {
                int index = list.IndexOfName(material);
                var o = new KestrumObject { Material = Math.Max(index, 0), Position = at, Rotation = rotation, Scale = Vector2.One };
                Vector2 h = size / 2;
                foreach (Vector2 p in new Vector2[] { new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y) }) o.Points.Add(p);
                KestrumLevel.RestoreObject(o, list);
                o.ObjRef!.Transform.SetParent(lm.LevelParent.Transform);
                return o.ObjRef!;
            }
            add("wall", new Vector2(0, -22), new Vector2(40, 3), 0);
            bomb = add("explosive", new Vector2(-3, -8), new Vector2(4, 2), 0);
            pane = add("shatterable", new Vector2(5, -8), new Vector2(6, 5), 0);
            struck = add("shatterable", new Vector2(-2, 10), new Vector2(10, 4), 12);
            if (heavy)
            {
                // Two more explosives among thirty-six blocks and panes: about forty objects, three blasts.
                bombs.Add(add("explosive", new Vector2(-12, 2), new Vector2(4, 2), 0));
                bombs.Add(add("explosive", new Vector2(12, 2), new Vector2(4, 2), 0));
                for (int i = 0; i < 36; i++)
                    add(i % 3 == 0 ? "shatterable" : "wall", new Vector2(-17 + (i % 9) * 4.2f, -18 + (i / 9) * 3.2f), new Vector2(3, 2), 0);
            }
            return scene;
        });
        if (code == 0) Console.WriteLine($"wrote {output}");
        return code;
    }
}
