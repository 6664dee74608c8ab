using System.Numerics;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Flow;

/// <summary>
/// At start-up, a stroke, a shatter and an explosion are played once in a headless scene of their own
/// on a background thread, so the code they run is compiled before the player's first one (cold, each
/// costs a visible hitch). The scene never touches the player's: the thread starts without the
/// caller's context, so it has its own current scene, world and save folder.
/// </summary>
public static class WarmUp
{
    /// <summary>Starts the warm-up; the returned thread ends when it is done.</summary>
    public static Thread Start()
    {
        var thread = new Thread(run) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
        thread.UnsafeStart();
        return thread;
    }

    static void run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "plorvex-warmup-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(dir);
            DataPaths.PersistentDataPath = dir;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            Play();
            Log.Info($"warm-up done in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms");
        }
        catch (Exception e)
        {
            // A failed warm-up only costs the hitches it would have saved.
            Log.Warning($"warm-up stopped: {e.Message}");
        }
        finally
        {
            Scene.Detach();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The scene itself, on the calling flow: a stroke is drawn, an explosive bursts and a pane breaks.
    /// Returns the drawn bodies and the fragments made.
    /// </summary>
    public static (int Shapes, int Fragments) Play()
    {
        Scene scene = GameScene.Build();
        var host = new HeadlessHost(scene);
        LevelManager lm = LevelManager.Instance!;
        Add(lm, "wall", new Vector2(0, -22), new Vector2(40, 3));
        GameObject bomb = Add(lm, "explosive", new Vector2(-6, -8), new Vector2(4, 2));
        GameObject pane = Add(lm, "shatterable", new Vector2(6, -8), new Vector2(6, 5));
        host.RunFrames(2);

        TouchDrawPhysics draw = TouchDrawPhysics.Instance!;
        // Most of a ring, its points as far apart as the input keeps them: a long stroke with many turns.
        const int points = 56;
        Vector2 ring(int i) => new Vector2(0, 8) + 8f * new Vector2(MathF.Cos(i * 0.105f), MathF.Sin(i * 0.105f));
        draw.StartDrawObject(ring(0));
        for (int i = 1; i < points; i++) draw.DrawObject(ring(i));
        draw.EndDrawObject(ring(points - 1), false);
        host.RunFrames(5);
        int shapes = draw.ShapesParent?.Transform.ChildCount ?? 0;

        int fragments = bomb.GetComponent<Kestrum>()?.Shatter()?.Count ?? 0;
        fragments += PolyShatter.Shatter(pane, lm.FragmentParent).Count;
        host.RunFrames(30);
        scene.Clear();
        return (shapes, fragments);
    }

    /// <summary>A rectangle of a material in the level, as a level file would place it.</summary>
    public static GameObject Add(LevelManager lm, string material, Vector2 at, Vector2 size)
    {
        KestrumMaterialList list = lm.MaterialList;
        var o = new KestrumObject { Material = Math.Max(list.IndexOfName(material), 0), Position = at, Scale = Vector2.One };
        Vector2 h = size / 2;
        foreach (Vector2 p in new Vector2[] { new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y) }) o.Points.Add(p);
        KestrumLevel.RestoreObject(o, list);
        o.ObjRef!.Transform.SetParent(lm.LevelParent.Transform);
        return o.ObjRef!;
    }
}
