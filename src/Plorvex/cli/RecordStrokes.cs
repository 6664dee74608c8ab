using System.Numerics;
using Plorvex.Engine;
using Plorvex.Draw;
using Plorvex.Flow;

namespace Plorvex.Cli;

/// <summary>
/// Makes the built-in stroke recordings: each set of strokes is drawn through the real pointer input
/// over a bare floor, at a hand's pace, while the recorder listens, and is saved as
/// "TouchDrawRecording" + its number. The command "record-strokes [--out DIR]".
/// </summary>
public static class RecordStrokes
{
    public const string Command = "record-strokes";

    /// <summary>Pointer travel per frame at 60 frames per second: about 30 world units a second, a brisk finger.</summary>
    const float s_step = 0.5f;
    const float s_fps = 60f;

    /// <summary>The strokes of each recording, in world coordinates of the default drawing area.</summary>
    public static List<List<Vector2>>[] Scenes() => new[]
    {
        // 1: a ramp, and a ball dropped onto its high end.
        new List<List<Vector2>> { line(new(-16, 8), new(12, -2)), tap(new(-13, 22)) },
        // 2: a wave across the middle.
        new List<List<Vector2>> { wave(new(-17, 12), 34f, 3f, 2f) },
        // 3: a spiral.
        new List<List<Vector2>> { spiral(new(0, 12), 1.5f, 9f, 2.25f) },
        // 4: a cup, then three balls into it.
        new List<List<Vector2>> { cup(new(0, 0), 9f, 8f), tap(new(-3, 20)), tap(new(0, 24)), tap(new(3, 20)) },
        // 5: a zigzag bolt.
        new List<List<Vector2>> { polyline(new(-6, 26), new(4, 18), new(-4, 14), new(6, 6), new(-2, 2), new(8, -6)) },
        // 6: a five-pointed star drawn in one go.
        new List<List<Vector2>> { star(new(0, 10), 10f) },
    };

    public static int Run(CommandLine cl)
    {
        string? root = RepoRoot.Find();
        string output = cl.Get("out") ?? (root != null ? Path.Combine(root, "src", "Plorvex", "assets") : throw new UsageException("give --out DIR (no repository found)"));
        Directory.CreateDirectory(output);
        List<List<Vector2>>[] scenes = Scenes();
        for (int i = 0; i < scenes.Length; i++)
        {
            string file = Path.Combine(output, TouchDrawRecorder.FILENAME + (i + 1) + ".xml");
            int points = Record(scenes[i], file);
            if (points < 0) { Console.Error.WriteLine($"plorvex: could not write {file}"); return 1; }
            Console.WriteLine($"wrote {file}: {scenes[i].Count} strokes, {points} points");
        }
        return 0;
    }

    /// <summary>Draws the strokes through the pointer while recording and saves the recording; the number of points, or -1.</summary>
    public static int Record(List<List<Vector2>> strokes, string file)
    {
        using var sandbox = SimSandbox.Enter();
        EngineLoop.ResetStatics();
        Scene scene = GameScene.Build();
        var host = new HeadlessHost(scene, s_fps);
        // A floor for the shapes to land on, as on a title screen; strokes are drawn well above it.
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -34, 0);
        floor.AddComponent<PolygonCollider>().SetPath(0, new[] { new Vector2(-21, -2), new Vector2(21, -2), new Vector2(21, 2), new Vector2(-21, 2) });
        TouchDrawPhysics draw = TouchDrawPhysics.Instance!;
        draw.RestoreTimeScale();
        TouchDrawRecorder recorder = TouchDrawRecorder.Instance!;
        host.RunFrame();

        recorder.StartRecording();
        wait(host, 0.3f);
        foreach (List<Vector2> stroke in strokes)
        {
            host.PointerPress(stroke[0]);
            host.RunFrame();
            for (int i = 1; i < stroke.Count; i++)
            {
                host.PointerTo(stroke[i]);
                host.RunFrame();
            }
            host.PointerRelease();
            host.RunFrame();
            wait(host, 0.5f);
        }
        // The pause after the last stroke keeps its shapes in view before a loop clears them.
        wait(host, 2.5f);
        recorder.StopRecording(true);
        TouchDrawRecorder.SavePath = file;
        try { return recorder.Save() ? recorder.Points.Count : -1; }
        finally
        {
            TouchDrawRecorder.SavePath = null;
            scene.Clear();
        }
    }

    static void wait(HeadlessHost host, float seconds)
    {
        for (int f = 0; f < (int)(seconds * s_fps); f++) host.RunFrame();
    }

    // ---- stroke shapes, as pointer positions one frame apart ----

    static List<Vector2> tap(Vector2 at) => new() { at };

    static List<Vector2> line(Vector2 a, Vector2 b) => polyline(a, b);

    static List<Vector2> polyline(params Vector2[] corners)
    {
        var pts = new List<Vector2> { corners[0] };
        for (int c = 1; c < corners.Length; c++)
        {
            Vector2 a = corners[c - 1], b = corners[c];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / s_step));
            for (int i = 1; i <= n; i++) pts.Add(Vector2.Lerp(a, b, i / (float)n));
        }
        return pts;
    }

    static List<Vector2> wave(Vector2 start, float length, float amplitude, float periods) =>
        along(t => start + new Vector2(length * t, amplitude * MathF.Sin(t * periods * MathF.Tau)));

    static List<Vector2> spiral(Vector2 centre, float inner, float outer, float turns) =>
        along(t =>
        {
            float a = t * turns * MathF.Tau;
            float r = inner + (outer - inner) * t;
            return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        });

    static List<Vector2> cup(Vector2 bottom, float halfWidth, float height) =>
        along(t =>
        {
            // Half an ellipse from the upper left rim down through the bottom to the upper right rim.
            float a = MathF.PI + t * MathF.PI;
            return bottom + new Vector2(MathF.Cos(a) * halfWidth, height + MathF.Sin(a) * height);
        });

    static List<Vector2> star(Vector2 centre, float radius)
    {
        var corners = new Vector2[6];
        for (int i = 0; i <= 5; i++)
        {
            float a = MathF.PI / 2f + i * 2f * MathF.Tau / 5f;
            corners[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return polyline(corners);
    }

    // Samples a curve of parameter 0..1 at even steps of about s_step along it.
    static List<Vector2> along(Func<float, Vector2> curve)
    {
        const int fine = 2000;
        float length = 0f;
        Vector2 prev = curve(0f);
        for (int i = 1; i <= fine; i++) { Vector2 p = curve(i / (float)fine); length += Vector2.Distance(prev, p); prev = p; }
        int n = Math.Max(1, (int)MathF.Ceiling(length / s_step));
        var pts = new List<Vector2>(n + 1);
        float travelled = 0f, next = 0f;
        prev = curve(0f);
        pts.Add(prev);
        next += length / n;
        for (int i = 1; i <= fine; i++)
        {
            Vector2 p = curve(i / (float)fine);
            travelled += Vector2.Distance(prev, p);
            prev = p;
            if (travelled >= next - 1e-4f) { pts.Add(p); next += length / n; }
        }
        return pts;
    }
}
