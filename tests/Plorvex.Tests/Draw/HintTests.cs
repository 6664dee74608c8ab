/*
 * Tests two ways in which a stored stroke is shown again: TouchDrawRecorder saves and replays
 * recordings that become physics bodies, and HintManager draws a level's hint as flat pieces that
 * touch nothing. Recorder tests start from recorderScene and compare bodies measured at the moment
 * they are built. Hint player tests start from HintScene, step frames up to a moment of real time
 * and count the pieces drawn so far. The last group builds the real game scene or calls
 * Program.Main. Much of the state is static, so the constructor points the data path at a fresh
 * directory and Dispose resets the instances.
 */
using Plorvex.Cli;
using System.Numerics;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;
using Plorvex.Save;
using Plorvex.Tests.Level;

namespace Plorvex.Tests.Draw;

/// <summary>The stroke recorder, its files and the hint player.</summary>
public sealed class HintTests : IDisposable
{
    /// <summary>
    /// The random part gives each test its own directory, since the test framework makes a new
    /// instance of the class per test.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "plorvex-hint-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Read before a test can redirect Resources.Root to its own directory, so that Dispose can put
    /// it back.
    /// </summary>
    readonly string m_realRoot = Resources.Root;

    public HintTests()
    {
        Directory.CreateDirectory(m_dir);
        DataPaths.PersistentDataPath = m_dir;
        Log.FileEnabled = false;
    }

    /// <summary>
    /// Static state outlives the test instance, so what a test may have replaced is put back here:
    /// the resource root, the recorder's save path and random source, and the instances. A seeded
    /// random source left in place would make later tests depend on the order in which they run. A
    /// directory that cannot be deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Resources.Root = m_realRoot;
        TouchDrawRecorder.SavePath = null;
        TouchDrawRecorder.s_random = new Random();
        Scene.Active?.Clear();
        TouchDrawPhysics.Instance = null;
        GameStateManager.Instance = null;
        LevelManager.Instance = null;
        HintManager.Instance = null;
        TouchDrawRecorder.Instance = null;
        DataStore.Instance = null;
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    // ---- the recorder ---------------------------------------------------------------------------

    /// <summary>A body's shape: collider vertex count and mesh area, taken when it is built (playback clears it at its end).</summary>
    sealed record BodyShape(int Vertices, float Area);

    /// <summary>
    /// The vertex count adds up all paths of the polygon collider. A shape without such a collider
    /// counts as 1, so between two of those only the mesh area can show a difference.
    /// </summary>
    static BodyShape measure(GameObject shape)
    {
        int vertices = shape.GetComponent<PolygonCollider>() is PolygonCollider p ? p.Paths.Sum(path => path.Length) : 1;
        return new BodyShape(vertices, shape.GetComponent<MeshRenderer>()!.Mesh!.Area);
    }

    /// <summary>
    /// The body list is filled by an event handler while the scene runs, so a test can clear it
    /// between a live stroke and its playback and still receive later bodies in the same list.
    /// Measuring inside the handler matters because playback clears its shapes at the end.
    /// </summary>
    static (DrawScene Scene, TouchDrawRecorder Recorder, List<BodyShape> Bodies) recorderScene()
    {
        var s = new DrawScene();
        var recorder = new GameObject("Recorder").AddComponent<TouchDrawRecorder>();
        recorder.DrawPhysics = s.Draw;
        var bodies = new List<BodyShape>();
        s.Draw.OnDrawShape += (shape, _) => bodies.Add(measure(shape));
        s.Host.RunFrame();
        return (s, recorder, bodies);
    }

    /// <summary>
    /// The last value says whether a wall stands in the way. Line spaces its points evenly: the
    /// straight stroke is about 20.4 long, which at 0.6 gives 34 steps and so 35 points, while the
    /// zig-zag has just its six corners and leaves long gaps between frames.
    /// </summary>
    public static TheoryData<string, Vector2[], bool> Strokes => new()
    {
        { "straight", DrawScene.Line(new(-10, 0), new(10, 4), 0.6f).ToArray(), false },
        { "zig-zag", new Vector2[] { new(-10, 10), new(-6, 4), new(-2, 10), new(2, 4), new(6, 10), new(10, 4) }, false },
        { "a tap", new Vector2[] { new(3, 3) }, false },
        // Dragged straight through a wall: the live input moves points off it and steers round it.
        { "through a wall", DrawScene.Line(new(-12, 0), new(12, 0), 0.6f).ToArray(), true },
    };

    /// <summary>
    /// Draws a stroke live, saves it, loads it from the file and plays it, then compares the two
    /// bodies. What is recorded must therefore be the stroke as it was accepted, after any steering
    /// round the wall, because the replay has to give the same body without that steering.
    /// </summary>
    [Theory]
    [MemberData(nameof(Strokes))]
    public void ARecordedStrokePlayedBackFromItsFileGivesTheLiveStrokesBody(string name, Vector2[] stroke, bool wall)
    {
        var (s, recorder, bodies) = recorderScene();
        if (wall) DrawScene.Wall(new Vector2(0, 0), new Vector2(1f, 6f));
        recorder.StartRecording();
        s.Stroke(stroke);
        s.Host.RunFrames(10);
        recorder.StopRecording(true);
        BodyShape live = Assert.Single(bodies);

        // Through the file, as a built-in recording is read.
        Resources.Root = m_dir;
        // A new recorder loads number 1 first, so the file is saved under the name that Load will
        // look for below the redirected root.
        TouchDrawRecorder.SavePath = Path.Combine(m_dir, TouchDrawRecorder.FILENAME + "1.xml");
        Assert.True(recorder.Save(), name);
        // The live body must be gone from both the scene and the list, or the single body expected
        // after playback would be two.
        s.Draw.ClearShapes();
        bodies.Clear();
        recorder.Load();
        // Playback has not begun, so s.Recorded still holds the live stroke's points only; the
        // loaded recording is expected to hold exactly one more.
        Assert.Equal(recorder.Points.Count, s.Recorded.Count + 1);

        recorder.Playback();
        Assert.True(s.Host.RunUntil(() => !recorder.IsPlaying, 2000), $"{name}: playback never ended");
        BodyShape played = Assert.Single(bodies);
        Assert.Equal(live.Vertices, played.Vertices);
        // The area may differ by one percent of the live one: for an area of 20, by 0.2. The
        // vertex count above gets no such margin.
        Assert.True(MathF.Abs(played.Area - live.Area) <= live.Area * 0.01f, $"{name}: area {played.Area} against {live.Area}");
        // Playback ends by clearing what it drew.
        Assert.Empty(s.Draw.Shapes);
    }

    /// <summary>
    /// The recording is written by hand, so no live input rule has moved its points before they are
    /// played. A live stroke would have been steered round the wall instead of going through it.
    /// </summary>
    [Fact]
    public void PlaybackSkipsTheInputTestsAndDrawsThroughObjects()
    {
        var (s, recorder, bodies) = recorderScene();
        DrawScene.Wall(new Vector2(0, 0), new Vector2(4f, 4f));
        string xml = TouchDrawRecording.Write(new List<TimedPoint>
        {
            new(0f, new Vector2(-6, 0), PointType.Begin),
            new(0.05f, new Vector2(0, 0), PointType.Middle),
            new(0.1f, new Vector2(6, 0), PointType.End),
        });
        Resources.Root = m_dir;
        File.WriteAllText(Path.Combine(m_dir, TouchDrawRecorder.FILENAME + "1.xml"), xml);
        recorder.Load();
        recorder.Playback();
        s.Host.RunFrames(20);
        // The middle point lies inside the wall, yet it is part of the stroke: three points, one body.
        Assert.Single(bodies);
        // No live stroke is drawn in this test, so the recorded events come from the playback
        // alone and show that no point was dropped or added.
        Assert.Equal(new[] { PointType.Begin, PointType.Middle, PointType.End }, s.Recorded.Select(r => r.Type));
    }

    /// <summary>
    /// The cases fail at different depths: no text, text that is not XML, a file that breaks off,
    /// the wrong root, no points, and then single fields that cannot be used. NaN and 1E+30 are
    /// both valid input for a float parser (the largest float is about 3.4E+38), so they are
    /// refused only if the loader checks the value after parsing it. The last case needs a reader
    /// that does not accept the external entity.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "" },
        { "blank", "  \n " },
        { "not xml", "this is not a recording" },
        { "cut short", "<ArrayOfTimedPoint><TimedPoint><PointTime>0.5</PointTime><Point><x>1" },
        { "another root", "<Strokes><TimedPoint/></Strokes>" },
        { "no points", "<ArrayOfTimedPoint></ArrayOfTimedPoint>" },
        { "a bad time", "<ArrayOfTimedPoint><TimedPoint><PointTime>soon</PointTime><Point><x>1</x><y>2</y></Point><PointType>Begin</PointType></TimedPoint></ArrayOfTimedPoint>" },
        { "an unknown kind", "<ArrayOfTimedPoint><TimedPoint><PointTime>0</PointTime><Point><x>1</x><y>2</y></Point><PointType>Sideways</PointType></TimedPoint></ArrayOfTimedPoint>" },
        { "not a number", "<ArrayOfTimedPoint><TimedPoint><PointTime>0</PointTime><Point><x>NaN</x><y>2</y></Point><PointType>Begin</PointType></TimedPoint></ArrayOfTimedPoint>" },
        { "far out", "<ArrayOfTimedPoint><TimedPoint><PointTime>0</PointTime><Point><x>1E+30</x><y>2</y></Point><PointType>Begin</PointType></TimedPoint></ArrayOfTimedPoint>" },
        { "an outside entity", "<?xml version=\"1.0\"?><!DOCTYPE a [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><ArrayOfTimedPoint>&e;</ArrayOfTimedPoint>" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ACorruptOrEmptyRecordingIsAWarningAndLeavesNoPoints(string name, string text)
    {
        var (s, recorder, bodies) = recorderScene();
        Resources.Root = m_dir;
        File.WriteAllText(Path.Combine(m_dir, TouchDrawRecorder.FILENAME + "1.xml"), text);
        using var log = new LogCapture("Failed to load touch recording");
        recorder.Load();
        Assert.Empty(recorder.Points);
        // The number moves on from 1 to 2 although the load failed, so a bad file does not hold up
        // the ones after it.
        Assert.Equal(2, recorder.NextIndex);
        string warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains("TouchDrawRecording1", warning);

        // Played anyway, it draws nothing and ends.
        recorder.Playback();
        s.Host.RunFrames(3);
        Assert.False(recorder.IsPlaying, name);
        Assert.Empty(bodies);
    }

    /// <summary>
    /// The loop tries again while the frames run, so a warning per attempt would flood the log. At
    /// most one warning per recording number is accepted over the 60 frames.
    /// </summary>
    [Fact]
    public void AMissingRecordingIsAWarningOnceEvenWhenALoopRetriesItEveryFrame()
    {
        var (s, recorder, _) = recorderScene();
        Resources.Root = m_dir;   // holds no recordings at all
        using var log = new LogCapture("Failed to load touch recording");
        recorder.AutoPlayback = true;
        recorder.Loop = true;
        s.Host.RunFrames(60);
        // Finding nothing does not end the loop: the recorder still counts as playing.
        Assert.True(recorder.IsPlaying);
        Assert.InRange(log.At(LogLevel.Warning).Count(), 1, TouchDrawRecorder.PlaybackCount);
        Assert.Contains(log.At(LogLevel.Information), l => l.Contains("not found"));
    }

    [Fact]
    public void ALoopingRecorderStartsWithOneThenGoesOnFromARandomNumberAndWrapsAfterSix()
    {
        // Six one-tap recordings, each tapped at x = its number, so the tap tells which one played.
        Resources.Root = m_dir;
        for (int n = 1; n <= 6; n++)
            File.WriteAllText(Path.Combine(m_dir, TouchDrawRecorder.FILENAME + n + ".xml"), TouchDrawRecording.Write(new List<TimedPoint>
            {
                new(0f, new Vector2(n, 0), PointType.Begin),
                new(0.01f, new Vector2(n, 0), PointType.End),
            }));
        // The same seed gives the same first draw, so this foretells the recorder's choice as long
        // as the recorder also calls Next(1, 6) and draws nothing earlier. The upper bound is
        // exclusive: the result is 1 to 5, never 6.
        int expectedRandom = new Random(7).Next(1, 6);

        var (s, recorder, _) = recorderScene();
        // Set after the scene has run its first frame and before looping is switched on, so the
        // recorder's first draw is the one foretold above.
        TouchDrawRecorder.s_random = new Random(7);
        recorder.AutoPlayback = true;
        recorder.Loop = true;
        var played = new List<int>();
        s.Draw.OnRecordPoint += (p, t) => { if (t == PointType.Begin) played.Add((int)MathF.Round(p.X)); };
        // Nine plays are enough to see the wrap from any random start. The slowest case is a draw
        // of 1: 1, 1, 2, 3, 4, 5, 6, 1, 2 reaches 6 on the seventh play and wraps on the eighth.
        s.Host.RunUntil(() => played.Count >= 9, 2000);

        Assert.Equal(1, played[0]);
        Assert.Equal(expectedRandom, played[1]);
        for (int i = 2; i < played.Count; i++) Assert.Equal(played[i - 1] == 6 ? 1 : played[i - 1] + 1, played[i]);
        Assert.Contains(6, played);
    }

    /// <summary>
    /// Resources.Root keeps its normal value here, so Load reads the recordings that come with the
    /// game. They are taken strictly in order, which needs NextIndex to equal n at the top of the
    /// loop. After the last one the expected number is 6 % 6 + 1 = 1.
    /// </summary>
    [Fact]
    public void TheSixBuiltInRecordingsReplayIntoBodies()
    {
        var (s, recorder, bodies) = recorderScene();
        using var log = new LogCapture("touch recording");
        for (int n = 1; n <= TouchDrawRecorder.PlaybackCount; n++)
        {
            Assert.Equal(n, recorder.NextIndex);
            recorder.Load();
            int strokes = recorder.Points.Count(p => p.PointType == PointType.Begin);
            Assert.True(strokes > 0, $"recording {n} has no strokes");
            bodies.Clear();
            recorder.Playback();
            // The limit of 3600 frames is one minute at the scene's 60 frames per second.
            Assert.True(s.Host.RunUntil(() => !recorder.IsPlaying, 60 * 60), $"recording {n} never ended");
            // One body per Begin point: fewer would mean that a stroke was lost or that two were
            // merged.
            Assert.Equal(strokes, bodies.Count);
            Assert.All(bodies, b => Assert.True(b.Area > 1f, $"recording {n}: a body of area {b.Area}"));
            // Playback chose a random number for later: put the count back on the next one.
            while (recorder.NextIndex != n % TouchDrawRecorder.PlaybackCount + 1) recorder.Load();
        }
        Assert.Empty(log.At(LogLevel.Warning));
    }

    // ---- the hint player ------------------------------------------------------------------------

    sealed class HintScene
    {
        /// <summary>
        /// A field initializer, so the drawing scene and its ShapesParent exist before the
        /// constructor body hands them to the hint manager.
        /// </summary>
        public readonly DrawScene S = new();
        public readonly HintManager Hints;
        public readonly GameObject Level, Fragments, Light;
        public readonly MeshRenderer Wall, HiddenBefore, Fragment;
        public readonly HintProgressBar Bar;

        public HintScene()
        {
            Level = new GameObject("Level");
            Wall = renderer("wall", Level);
            HiddenBefore = renderer("hidden", Level);
            // Hidden before any hint is shown, to pin down what ClearHint does with a renderer
            // that the hint did not hide itself.
            HiddenBefore.Visible = false;
            Fragments = new GameObject("Fragments");
            Fragment = renderer("fragment", Fragments);
            Light = new GameObject("Light");
            Hints = new GameObject("Hints").AddComponent<HintManager>();
            Hints.LevelParent = Level;
            Hints.ShapeParent = S.Draw.ShapesParent;
            Hints.FragmentParent = Fragments;
            Hints.Light = Light;
            Bar = HintProgressBar.Create();
            Hints.HintProgress = Bar;
            S.Host.RunFrame();
        }

        /// <summary>
        /// Each object gets a second renderer on a child, so hiding the scene has to reach nested
        /// renderers and not just the direct children of a parent.
        /// </summary>
        static MeshRenderer renderer(string name, GameObject parent)
        {
            var o = new GameObject(name);
            o.Transform.SetParent(parent.Transform);
            var child = new GameObject(name + " border");
            child.Transform.SetParent(o.Transform);
            child.AddComponent<MeshRenderer>().Material = new RenderMaterial(name, Color.White);
            var r = o.AddComponent<MeshRenderer>();
            r.Material = new RenderMaterial(name, Color.White);
            return r;
        }

        /// <summary>
        /// Zero while there is no hint root. A drawn point adds two children, so three points give
        /// 2, 4 and 6 as they come due.
        /// </summary>
        public int Children => Hints.HintRoot?.Transform.ChildCount ?? 0;

        /// <summary>
        /// Needs a running hint: without a root, or with a child that has no renderer, this throws
        /// and does not give an empty list.
        /// </summary>
        public IEnumerable<Color> Tints => Hints.HintRoot!.Transform.Children.Select(c => c.GameObject.GetComponent<Renderer>()!.Tint);

        /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed since the hint was shown.</summary>
        public void RunTo(float shownAt, float seconds)
        {
            while (Time.RealTimeSinceStartup < shownAt + seconds) S.Host.RunFrame();
        }
    }

    static KestrumLevel levelWith(params (float Time, float X, float Y, HintPointType Type)[] points)
    {
        var hint = new KestrumHint();
        foreach (var p in points) hint.Points.Add(new HintPoint { Position = new Vector2(p.X, p.Y), Time = p.Time, PointType = p.Type });
        return new KestrumLevel { Hint = hint };
    }

    /// <summary>
    /// Shared by several tests, whose moments are chosen around its times: a dot at 0 s, segments
    /// at 0.5 s and 1.0 s. A change to these numbers means going through the checks at 0.45, 0.55,
    /// 0.95 and 1.05 s too.
    /// </summary>
    static readonly KestrumLevel s_oneStroke = levelWith((0f, -5, 0, HintPointType.Start), (0.5f, 0, 0, HintPointType.Point), (1.0f, 5, 0, HintPointType.End));

    [Fact]
    public void AOneStrokeHintDrawsInRealTimeFadesAndReplaysWithTheOldPassBehind()
    {
        var h = new HintScene();
        // Physics paused, as while a hint panel is open: the hint still runs on real time.
        h.S.Draw.EnablePhysics(false);
        // Taken before ShowHint, so the moments below count from the time the hint was asked for.
        float shown = Time.RealTimeSinceStartup;
        h.Hints.ShowHint(s_oneStroke);

        h.S.Host.RunFrame();
        Assert.Equal(2, h.Children);                    // the dot at once
        h.RunTo(shown, 0.45f);
        Assert.Equal(2, h.Children);
        Assert.All(h.Tints, t => Assert.Equal(Color.White, t));
        h.RunTo(shown, 0.55f);
        Assert.Equal(4, h.Children);                    // the segment due at 0.5 s
        h.RunTo(shown, 0.95f);
        Assert.Equal(4, h.Children);
        // RunTo stops on the first frame at or after the moment, which at 60 frames per second can
        // be up to about 0.017 s late. Progress through the 1 s hint is then 0.95 to 0.967, inside
        // this range.
        Assert.InRange(h.Hints.Progress, 0.93f, 0.99f);
        Assert.Equal(h.Hints.Progress, h.Bar.FillAmount);
        h.RunTo(shown, 1.05f);
        Assert.Equal(6, h.Children);                    // the end segment at 1.0 s

        // With the stroke ended, every piece moves toward grey.
        h.RunTo(shown, 1.9f);
        // 0.9 s after the stroke's end the pieces are nearly at 0.5 but may still be a little
        // above it, hence the narrow range instead of one value.
        Assert.All(h.Tints, t => Assert.InRange(t.R, 0.5f, 0.52f));
        // Root and dot are kept so that the later passes can be compared with these very objects.
        GameObject firstPass = h.Hints.HintRoot!;
        GameObject firstDot = firstPass.Transform.GetChild(0).GameObject;
        Assert.Null(h.Hints.PreviousHintRoot);

        // One second after the last point a new pass starts; the old one stays, 0.5 behind.
        h.RunTo(shown, 2.04f);
        Assert.Same(firstPass, h.Hints.PreviousHintRoot);
        Assert.Equal(0.5f, firstPass.Transform.LocalPosition.Z);
        Assert.NotSame(firstPass, h.Hints.HintRoot);
        Assert.Equal(2, h.Children);
        Assert.All(h.Tints, t => Assert.Equal(Color.White, t));

        // The pass after that removes the first, and draws with its pieces, white and shown again.
        h.RunTo(shown, 4.1f);
        // Passes start about 2 s apart, the 1 s stroke plus 1 s of waiting, so 4.1 s lies just
        // inside the third.
        Assert.False(firstPass.IsAlive);
        Assert.Contains(h.Hints.HintRoot!.Transform.Children, c => c.GameObject == firstDot);
        Assert.All(h.Tints, t => Assert.Equal(Color.White, t));
        Assert.All(h.Hints.HintRoot!.Transform.Children, c => Assert.True(c.GameObject.GetComponent<Renderer>()!.Visible));
        // Still at the paused time scale, so the hint ran through its passes without setting the
        // game going.
        Assert.Equal(Time.TimeScale, TouchDrawPhysics.s_timeScalePaused);
    }

    [Fact]
    public void HintStrokesAreFlatAndTouchNothing()
    {
        var h = new HintScene();
        h.Hints.ShowHint(s_oneStroke);
        // Counted from after the call, so 1.1 s takes the hint past its last point at 1.0 s and
        // all its pieces are there to be checked.
        h.RunTo(Time.RealTimeSinceStartup, 1.1f);
        GameObject root = h.Hints.HintRoot!;
        var colliders = new List<Collider>();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);
        // The drawing controller announced no shape, so the hint did not pass through the code
        // that builds the player's bodies.
        Assert.Empty(h.S.Built);
        Assert.Equal(0, h.S.Draw.ShapeCount);
        Assert.All(root.Transform.Children, c => Assert.Equal(Layers.NameToLayer(TouchDrawPhysics.s_ignoreRaycast), c.GameObject.Layer));
    }

    /// <summary>
    /// Three points share the time 0, yet one is drawn per frame: points that are overdue are
    /// worked off in turn, not skipped and not drawn all at once.
    /// </summary>
    [Fact]
    public void PointsDueInTheSameFrameAreDrawnInConsecutiveFrames()
    {
        var h = new HintScene();
        h.Hints.ShowHint(levelWith((0f, 0, 0, HintPointType.Start), (0f, 3, 0, HintPointType.Point), (0f, 6, 0, HintPointType.End)));
        h.S.Host.RunFrame();
        Assert.Equal(2, h.Children);
        h.S.Host.RunFrame();
        Assert.Equal(4, h.Children);
        h.S.Host.RunFrame();
        Assert.Equal(6, h.Children);
    }

    [Fact]
    public void TheHintHidesTheSceneAndClearingRestoresEveryRenderer()
    {
        var h = new HintScene();
        // A real player shape is added, so that the hint has to hide drawn bodies as well as the
        // level and its fragments.
        h.S.Stroke(new Vector2(-4, -10), new Vector2(4, -10));
        GameObject shape = Assert.Single(h.S.Built).Shape;
        var everything = new List<Renderer>();
        // Gathered before the hint opens and with inactive objects included, so the same list
        // serves for both the hidden and the restored state.
        foreach (GameObject root in new[] { h.Level, h.Fragments, h.S.Draw.ShapesParent! }) root.GetComponentsInChildren(everything, includeInactive: true);
        // Without this the checks below could pass while the player's shape was missing from the
        // list.
        Assert.Contains(shape.GetComponent<MeshRenderer>(), everything);

        h.Hints.ShowHint(s_oneStroke);
        h.S.Host.RunFrames(5);
        Assert.All(everything, r => Assert.False(r.Visible, r.GameObject.Name));
        Assert.False(h.Light.ActiveSelf);
        Assert.True(h.Bar.GameObject.ActiveSelf);
        Assert.True(h.Hints.IsRunning);

        h.Hints.ClearHint();
        h.S.Host.RunFrame();
        // Every renderer comes back, the one hidden before the hint included.
        Assert.All(everything, r => Assert.True(r.Visible, r.GameObject.Name));
        Assert.True(h.HiddenBefore.Visible);
        Assert.True(h.Light.ActiveSelf);
        Assert.False(h.Bar.GameObject.ActiveSelf);
        Assert.Null(h.Hints.HintRoot);
        Assert.Null(h.Hints.PreviousHintRoot);
        // Counts only children that are alive, so a destroyed piece that is still listed does not
        // matter.
        Assert.Equal(0, h.Hints.HintParent!.Transform.Children.Count(c => c.GameObject.IsAlive));
    }

    [Fact]
    public void AHintWithoutPointsDrawsNothingButStillHidesTheScene()
    {
        var h = new HintScene();
        // This level is built without setting Hint, unlike those from levelWith.
        h.Hints.ShowHint(new KestrumLevel());
        // 200 frames are about 3.3 s, longer than a whole pass of the one-stroke hint with its
        // wait, so a repeat has had time to go wrong.
        h.S.Host.RunFrames(200);
        Assert.Equal(0, h.Children);
        Assert.False(h.Wall.Visible);
        Assert.Equal(0f, h.Hints.Progress);
        h.Hints.ClearHint();
        // Checked with no frame in between: the renderers come back within the ClearHint call
        // itself.
        Assert.True(h.Wall.Visible);
    }

    [Fact]
    public void APausedHintHoldsInPlaceAndGoesOnFromThere()
    {
        var h = new HintScene();
        float shown = Time.RealTimeSinceStartup;
        h.Hints.ShowHint(s_oneStroke);
        h.RunTo(shown, 0.3f);
        // About 0.3 at this point. It is compared without a margin after the pause, since a paused
        // hint must not advance at all.
        float progress = h.Hints.Progress;
        h.Hints.Pause(true);
        // Without the pause the hint would have drawn all its pieces and begun a second pass by
        // now.
        h.RunTo(shown, 3f);
        Assert.Equal(2, h.Children);
        Assert.Equal(progress, h.Hints.Progress);
        h.Hints.Pause(false);
        // The segment due at 0.5 s arrives about 0.2 s after the release, not at once.
        float released = Time.RealTimeSinceStartup;
        h.RunTo(released, 0.15f);
        Assert.Equal(2, h.Children);
        h.RunTo(released, 0.25f);
        Assert.Equal(4, h.Children);
    }

    [Fact]
    public void AStrokeBeingDrawnWhenTheHintOpensStaysItsOwnBody()
    {
        var h = new HintScene();
        List<Vector2> stroke = DrawScene.Line(new(-8, -12), new(8, -12), 0.8f);
        // The stroke has 21 points, 0.8 apart. The first eight take it from x = -8 to -2.4, and
        // the pointer stays down while the hint runs.
        h.S.Stroke(stroke.Take(8).ToList(), release: false);
        Assert.True(h.S.Draw.IsDrawing);

        h.Hints.ShowHint(s_oneStroke);
        // Long enough for the hint to draw its whole stroke while the player's own is still open.
        h.RunTo(Time.RealTimeSinceStartup, 1.1f);
        h.Hints.ClearHint();
        Assert.True(h.S.Draw.IsDrawing);
        foreach (Vector2 p in stroke.Skip(8)) { h.S.Host.PointerTo(p); h.S.Host.RunFrame(); }
        h.S.Host.PointerRelease();
        h.S.Host.RunFrame();

        GameObject body = Assert.Single(h.S.Built).Shape;
        Assert.True(body.IsAlive);
        Assert.Same(h.S.Draw.ShapesParent!.Transform, body.Transform.Parent);
        // The body spans the whole stroke and nothing of the hint.
        var (min, max) = body.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        // The drawn line is 16 long and the pen adds its radius at both ends, with 0.1 to spare.
        // Had the hint cut the stroke in two, the part from the ninth point on would span only
        // about 10.
        Assert.InRange(max.X - min.X, 16f, 16f + 2 * h.S.Draw.PointRadius + 0.1f);
    }

    // ---- in the game ----------------------------------------------------------------------------

    static HeadlessHost game(int level)
    {
        // Clears what an earlier game left behind before the new scene is built; a kept DataStore
        // would carry its hint counts into this test. The frames at the end bring the game to the
        // point where it waits for the player.
        EngineLoop.ResetStatics();
        DataStore.Instance = null;
        Scene scene = GameScene.Build();
        var host = new HeadlessHost(scene, 60f);
        Assert.True(GameScene.StartLevelFile(level, out string? error), error);
        host.RunFrames(3);
        return host;
    }

    [Fact]
    public void OpeningTheHintInTheGameFreezesTheAttemptAndClosingThawsIt()
    {
        HeadlessHost host = game(1);
        GameStateManager gsm = GameStateManager.Instance!;
        TouchDrawPhysics draw = TouchDrawPhysics.Instance!;
        HintManager hints = HintManager.Instance!;
        LevelManager levels = LevelManager.Instance!;
        Assert.Equal(GameState.WaitForPlayerStart, gsm.State);
        // The level has just started, so the answer must be no until the first Toggle; from then
        // on it stays yes, even with the hint closed.
        Assert.False(hints.WasShown());

        hints.Toggle();
        host.RunFrames(30);
        Assert.True(hints.IsOpen);
        Assert.True(hints.WasShown());
        // The use of the hint is counted under the level's number as text, and once for one
        // opening.
        Assert.Equal(1, DataStore.Instance!.LevelsCheatCount["1"]);
        Assert.False(draw.TouchEnabled);
        Assert.False(draw.IsPhysicsEnabled);
        Assert.True(hints.HintRoot!.Transform.ChildCount > 0);
        var levelRenderers = new List<Renderer>();
        levels.LevelParent.GetComponentsInChildren(levelRenderers);
        // Assert.All passes on an empty list, so the list has to be shown to hold something first.
        Assert.NotEmpty(levelRenderers);
        Assert.All(levelRenderers, r => Assert.False(r.Visible));
        // A press while the hint is open draws nothing and does not start the attempt.
        host.PointerPress(new Vector2(0, 30));
        host.RunFrame();
        host.PointerRelease();
        host.RunFrame();
        Assert.Equal(GameState.WaitForPlayerStart, gsm.State);
        Assert.Equal(0, draw.ShapeCount);

        hints.Toggle();
        host.RunFrame();
        Assert.False(hints.IsRunning);
        Assert.True(draw.TouchEnabled);
        Assert.True(draw.IsPhysicsEnabled);
        Assert.All(levelRenderers, r => Assert.True(r.Visible));
        Assert.True(hints.WasShown());

        // A retry while the hint is open closes it, so the new attempt is neither hidden nor frozen.
        hints.Toggle();
        host.RunFrame();
        // The retry is set directly, without closing the hint first. The frames that follow carry
        // the game from Retry back to waiting for the player.
        gsm.SetState(GameState.Retry);
        host.RunFrames(3);
        Assert.False(hints.IsOpen);
        Assert.Equal(GameState.WaitForPlayerStart, gsm.State);
        Assert.True(draw.TouchEnabled);
        Assert.True(draw.IsPhysicsEnabled);
    }

    [Fact]
    public void TheScreenshotCommandDrawsTheHintOverTheLevel()
    {
        HeadlessHost host = game(1);
        // Unlike Toggle, this leaves the level's renderers visible, so the picture shows the hint
        // and the level together.
        Plorvex.Cli.Commands.OpenHintOverLevel();
        host.RunFrames(30);
        Assert.True(HintManager.Instance!.HintRoot!.Transform.ChildCount > 0);
        var levelRenderers = new List<Renderer>();
        LevelManager.Instance!.LevelParent.GetComponentsInChildren(levelRenderers);
        Assert.NotEmpty(levelRenderers);
        Assert.All(levelRenderers, r => Assert.True(r.Visible));
    }

    /// <summary>
    /// Plays the levels' own hints through the whole program, from arguments to printed result, so
    /// it fails if a hint, the physics or the sim command changes enough to spoil the solution.
    /// </summary>
    [Fact]
    public void TheHintOfTheFirstLevelsSolvesThemThroughTheSimCommand()
    {
        foreach (string level in new[] { "1", "2" })
        {
            EngineLoop.ResetStatics();
            DataStore.Instance = null;
            var o = new StringWriter();
            int code;
            try
            {
                // Standard output is kept for the checks below; the null drops standard error.
                using (ConsoleCapture.Begin(o, null)) code = Program.Main(new[] { "sim", "--level", level, "--hint" });
            }
            finally
            {
                // Main runs in this process, so the scene is cleared and the console's log level
                // set back even when the command throws; the next level and other tests would
                // otherwise inherit them.
                Scene.Active?.Clear();
                Log.ConsoleLevel = LogLevel.Information;
            }
            string output = o.ToString();
            Assert.Equal(0, code);
            Assert.Contains(": Playing", output);
            Assert.Contains(": Solved", output);
            // Fixes the shape count and the stars but not the time, so "level 1: solved with 1
            // shapes in 2.4 s: 3 stars" would match.
            Assert.Matches($@"level {level}: solved with 1 shapes in [0-9.]+ s: 3 stars", output);
        }
    }
}
