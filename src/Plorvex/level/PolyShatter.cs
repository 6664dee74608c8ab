using System.Drawing;
using System.Numerics;
using Clipper2Lib;
using Plorvex.Engine;
using Plorvex.Engine.Geometry;

namespace Plorvex.Level;

/// <summary>
/// What a shatter needs to know about the object being broken, as plain values read from its
/// polygon collider, transform and rigid body.
/// </summary>
public sealed class ShatterSource
{
    /// <summary>The polygon collider's first path, in the object's local coordinates.</summary>
    public Vector2[] Outline = [];

    /// <summary>
    /// Local-to-world placement of the object (row-vector convention of System.Numerics:
    /// world = Vector2.Transform(local, LocalToWorld)); its translation is the object's position.
    /// </summary>
    public Matrix3x2 LocalToWorld = Matrix3x2.Identity;

    /// <summary>Mass of the object's rigid body (computed from its colliders when it had none).</summary>
    public float Mass;

    /// <summary>Linear velocity of the object's body, world units per second.</summary>
    public Vector2 LinearVelocity;

    /// <summary>Angular velocity of the object's body, radians per second, counterclockwise.</summary>
    public float AngularVelocity;

    /// <summary>World position of the body's centre of mass; spin is about this point, so set it whenever AngularVelocity is not zero.</summary>
    public Vector2 CenterOfMass;

    /// <summary>Placement from position, rotation (radians, counterclockwise) and scale.</summary>
    public static Matrix3x2 Placement(Vector2 position, float rotation, Vector2 scale) =>
        Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotation) * Matrix3x2.CreateTranslation(position);
}

/// <summary>One piece of a shattered object, ready to be built into a scene object with a body.</summary>
public sealed class ShatterFragment
{
    /// <summary>World position of the fragment object (mean of its outline's world points).</summary>
    public Vector2 Center;

    /// <summary>
    /// Outline relative to Center: counterclockwise, simple, no holes, no repeated points; may be
    /// concave. Mesh vertices and collider path.
    /// </summary>
    public Vector2[] Points = [];

    /// <summary>
    /// Each point expressed in the source object's local coordinates, so the texture continues
    /// across the cracks: mesh texture coordinate i = TextureCoords[i] / material TextureSize.
    /// </summary>
    public Vector2[] TextureCoords = [];

    /// <summary>Area of the outline, world units squared.</summary>
    public float Area;

    /// <summary>Width and height of the box around Points (the mesh bounds).</summary>
    public Vector2 Size;

    /// <summary>True when the mesh box is larger than 0.25: the fragment gets an outline of width 0.1.</summary>
    public bool HasBorder;

    /// <summary>Initial linear velocity: impact share plus the source body's motion at Center.</summary>
    public Vector2 Velocity;

    /// <summary>Initial angular velocity: the source body's, radians per second.</summary>
    public float AngularVelocity;

    /// <summary>Unit vector from the source object's position to Center, or zero when they coincide.</summary>
    public Vector2 OutwardDirection;
}

/// <summary>
/// Breaks a polygonal object into fragments: one of a few precomputed Voronoi patterns is laid over
/// the object, scaled to its size and centred on the point of impact, and each cell is intersected
/// with the outline on Clipper's integer grid. Main thread only: the clipper and its result buffer
/// are shared by every shatter.
/// </summary>
public static partial class PolyShatter
{
    const int s_clipperPrecision = 256;
    const float s_voronoiSize = 100;
    static readonly RectangleF s_voronoiRect = new(-50, -50, 100, 100);
    const int s_voronoiCount = 3;
    const int s_evenSiteCount = 16;
    const int s_evenRelaxRounds = 1;
    const int s_pointRelaxRounds = 3;
    static readonly (float Radius, int Sites)[] s_pointRings = [(2f, 6), (3.5f, 10), (7f, 16), (10f, 20)];
    const int s_defaultSeed = 0x51A7;
    const float s_velocitySpread = 15;
    const float s_borderMinArea = 0.25f;
    const float s_outwardEpsilon = 0.00001f;

    // Pieces thinner than this (twice the area over the perimeter) or smaller than this area would
    // make unstable bodies; they are joined to a neighbour. Both in world units.
    const double s_minFragmentThickness = 0.01;
    const double s_minFragmentArea = 0.0004;

    // Beyond this the ×256 grid loses float precision; such an outline is refused.
    const float s_maxCoordinate = 1_000_000;

    // Clipper cuts crossing points down to integers toward zero, which shaves up to a grid step
    // off every outline edge and so shrinks the fragments. Clipping runs on a grid this much finer
    // (outline and cells are the ×256 grid points, scaled exactly) and crossings are then rounded
    // to the nearest ×256 point.
    const long s_clipSubdivision = 64;

    // Splits of one hole-bearing region before giving up on it.
    const int s_maxHoleSplits = 12;

    // Snapping steps for one fragment outline that touches or crosses itself after rounding.
    const int s_maxSnaps = 64;

    /// <summary>One scene's shattering: its patterns, its random stream and the clipper with its buffers.</summary>
    sealed class State
    {
        public ShatterPattern[] Even = [], Point = [];
        public Random Random = new(s_defaultSeed);
        public Clipper64? Clipper;
        public readonly Paths64 Solution = new();
        public readonly PolyTree64 Tree = new();
        public readonly Path64 CellPath = new(64);
        public readonly List<Path64> Loops = new();
        public readonly List<Path64> Split = new();
        public readonly Path64 Rounded = new(64);
    }

    static State state => SceneWorld.Current.Local<State>();

    // Patterns depend only on the seed and never change once built, so scenes share them.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, (ShatterPattern[] Even, ShatterPattern[] Point, int NextSeed)> s_patternsBySeed = new();

    public static bool IsInitialized => state.Clipper != null;

    /// <summary>The three even patterns (16 sites, 1 round of relaxation).</summary>
    public static IReadOnlyList<ShatterPattern> EvenPatterns => state.Even;

    /// <summary>The three point patterns (rings around the origin, 3 rounds of relaxation).</summary>
    public static IReadOnlyList<ShatterPattern> PointPatterns => state.Point;

    /// <summary>
    /// Builds the six patterns and the clipper. Called once at start-up; the seed fixes the patterns
    /// and the random choices of later shatters, so a run can be reproduced.
    /// </summary>
    public static void Init() => Init(s_defaultSeed);

    public static void Init(int seed)
    {
        var built = s_patternsBySeed.GetOrAdd(seed, static seed =>
        {
            var rng = new Random(seed);
            var bounds = s_voronoiRect;
            var even = new ShatterPattern[s_voronoiCount];
            var point = new ShatterPattern[s_voronoiCount];
            for (int i = 0; i < s_voronoiCount; i++)
            {
                even[i] = getShatterVoronoi(bounds, s_evenSiteCount, rng);
                point[i] = getShatterVoronoi(bounds, Vector2.Zero, rng);
            }
            return (even, point, rng.Next());
        });
        State st = state;
        st.Even = built.Even;
        st.Point = built.Point;
        st.Random = new Random(built.NextSeed);
        st.Clipper = new Clipper64 { PreserveCollinear = false };
    }

    /// <summary>An even pattern: fragmentCount sites uniform over the bounds, 1 round of relaxation.</summary>
    public static ShatterPattern getShatterVoronoi(RectangleF bounds, int fragmentCount, Random rng)
    {
        var sites = new List<Vector2>(fragmentCount);
        for (int i = 0; i < fragmentCount; i++)
            sites.Add(new Vector2(uniform(rng, bounds.Left, bounds.Right), uniform(rng, bounds.Top, bounds.Bottom)));
        return VoronoiCells.Build(sites, bounds, s_evenRelaxRounds);
    }

    /// <summary>A point pattern: rings of sites around collisionPoint, 3 rounds of relaxation.</summary>
    public static ShatterPattern getShatterVoronoi(RectangleF bounds, Vector2 collisionPoint, Random rng) =>
        VoronoiCells.Build(getRingSites(bounds, collisionPoint, rng), bounds, s_pointRelaxRounds);

    /// <summary>
    /// Sites of a point pattern before relaxation: rings of radius 2, 3.5, 7 and 10 with 6, 10, 16
    /// and 20 evenly spaced sites, each ring turned by its own random angle; sites outside the
    /// bounds are left out.
    /// </summary>
    public static List<Vector2> getRingSites(RectangleF bounds, Vector2 collisionPoint, Random rng)
    {
        var sites = new List<Vector2>();
        foreach (var (radius, count) in s_pointRings)
        {
            double start = uniform(rng, 0, 360);
            for (int k = 1; k <= count; k++)
            {
                double angle = (start + k * 360.0 / count) * Math.PI / 180;
                var site = collisionPoint + new Vector2((float)(radius * Math.Cos(angle)), (float)(radius * Math.Sin(angle)));
                if (site.X >= bounds.Left && site.X <= bounds.Right && site.Y >= bounds.Top && site.Y <= bounds.Bottom)
                    sites.Add(site);
            }
        }
        return sites;
    }

    /// <summary>Plain variant for explosions: bursts from the object's own position, no impact velocity, even pattern.</summary>
    public static List<ShatterFragment> Shatter(ShatterSource source) =>
        Shatter(source, source?.LocalToWorld.Translation ?? Vector2.Zero, Vector2.Zero, 0, even: true);

    /// <summary>
    /// The fragments of source for an impact at collisionPoint (world) by a body of collisionMass
    /// moving at collisionVelocity relative to it. even picks the even patterns (bursts), otherwise
    /// the ring patterns that crack finely around the impact. Returns an empty list, with a logged
    /// warning where the input is bad, when there is nothing to break. random overrides the shared
    /// generator (pattern choice and velocity spread).
    /// </summary>
    public static List<ShatterFragment> Shatter(ShatterSource source, Vector2 collisionPoint, Vector2 collisionVelocity,
        float collisionMass, bool even, Random? random = null)
    {
        State st = state;
        var result = new List<ShatterFragment>();
        if (source?.Outline == null || source.Outline.Length < 3) return result;
        if (st.Clipper == null) { Init(); }
        var rng = random ?? st.Random;

        var world = new Vector2[source.Outline.Length];
        for (int i = 0; i < world.Length; i++)
        {
            world[i] = Vector2.Transform(source.Outline[i], source.LocalToWorld);
            if (!isUsable(world[i]))
            {
                Log.Warning($"Shatter: outline point {i} is not usable ({world[i]}); the object is not shattered");
                return result;
            }
        }
        if (!isUsable(collisionPoint) || !float.IsFinite(collisionVelocity.X) || !float.IsFinite(collisionVelocity.Y)
            || !float.IsFinite(collisionMass) || !Matrix3x2.Invert(source.LocalToWorld, out var worldToLocal))
        {
            Log.Warning("Shatter: impact or placement is not usable; the object is not shattered");
            return result;
        }

        var bounds = getBounds(world);
        float w = bounds.Width, h = bounds.Height;
        if (!(w > 0 && h > 0)) return result;

        var outline = getClipperPolygonFromPoints(world);
        for (int i = 0; i < outline.Count; i++) outline[i] = new Point64(outline[i].X * s_clipSubdivision, outline[i].Y * s_clipSubdivision);
        var pieces = holeFreePieces(outline);
        if (pieces.Count == 0) return result;
        var piecesBounds = Clipper.GetBounds(pieces);

        var patterns = even ? st.Even : st.Point;
        if (patterns.Length == 0) return result;
        var pattern = patterns[rng.Next(patterns.Length)];

        double scale = getPatternScale(bounds, collisionPoint, even);

        var motion = new FragmentMotion(source, collisionVelocity, collisionMass);
        var position = source.LocalToWorld.Translation;
        double cx = collisionPoint.X, cy = collisionPoint.Y;
        var kept = new List<Path64>();
        var small = new List<Path64>();
        for (int c = 0; c < pattern.Cells.Length; c++)
        {
            var cb = pattern.CellBounds[c];
            long minX = toGrid(cx + scale * cb.Left), maxX = toGrid(cx + scale * cb.Right);
            long minY = toGrid(cy + scale * cb.Top), maxY = toGrid(cy + scale * cb.Bottom);
            if (maxX <= piecesBounds.left || minX >= piecesBounds.right || maxY <= piecesBounds.top || minY >= piecesBounds.bottom)
                continue;

            st.CellPath.Clear();
            foreach (var v in pattern.Cells[c])
                st.CellPath.Add(new Point64(toGrid(cx + scale * v.X), toGrid(cy + scale * v.Y)));

            foreach (var piece in pieces)
            {
                var pb = Clipper.GetBounds(piece);
                if (maxX <= pb.left || minX >= pb.right || maxY <= pb.top || minY >= pb.bottom) continue;
                st.Clipper!.Clear();
                st.Clipper.AddSubject(st.CellPath);
                st.Clipper.AddClip(piece);
                st.Solution.Clear();
                st.Clipper.Execute(ClipType.Intersection, FillRule.NonZero, st.Solution);
                foreach (var solution in st.Solution)
                    classifyLoops(solution, kept, small);
            }
        }

        mergeSmallPieces(kept, small);
        // Nothing large enough: the object is too small or thin for any fragment, so it stays whole
        // rather than vanishing (as its outline, not as pieces that rounding has bent out of shape).
        if (kept.Count == 0)
            foreach (var piece in pieces) classifyLoops(piece, kept, kept);
        foreach (var loop in kept)
            result.Add(makeFragment(loop, worldToLocal, position, motion, rng));
        return result;
    }

    /// <summary>
    /// Factor from pattern units to world units: the larger side of the object's box over 100 for
    /// even patterns, twice that for point patterns. The pattern must still cover the whole box
    /// (an uncovered part would vanish), so a burst point off the middle of the box widens it.
    /// </summary>
    public static double getPatternScale(RectangleF bounds, Vector2 collisionPoint, bool even)
    {
        double scale = (even ? 1 : 2) * Math.Max(bounds.Width, bounds.Height) / s_voronoiSize;
        double reach = Math.Max(Math.Max(collisionPoint.X - bounds.Left, bounds.Right - collisionPoint.X),
                                Math.Max(collisionPoint.Y - bounds.Top, bounds.Bottom - collisionPoint.Y));
        double cover = 2 * reach / s_voronoiSize;
        // A hair of margin so rounding never leaves the box's far edge outside the last cells.
        return cover > scale ? cover * 1.001 : scale;
    }

    /// <summary>Arithmetic mean of the points (zero for none).</summary>
    public static Vector2 getCenter(IReadOnlyList<Vector2> points)
    {
        if (points.Count == 0) return Vector2.Zero;
        double x = 0, y = 0;
        foreach (var p in points) { x += p.X; y += p.Y; }
        return new Vector2((float)(x / points.Count), (float)(y / points.Count));
    }

    /// <summary>Smallest axis-aligned box holding all points: Left/Right are min/max x, Top/Bottom min/max y.</summary>
    public static RectangleF getBounds(IReadOnlyList<Vector2> points)
    {
        if (points.Count == 0) return RectangleF.Empty;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        return RectangleF.FromLTRB(minX, minY, maxX, maxY);
    }

    /// <summary>Each point × 256, truncated toward zero.</summary>
    public static Path64 getClipperPolygonFromPoints(IReadOnlyList<Vector2> points)
    {
        var path = new Path64(points.Count);
        foreach (var p in points)
            path.Add(new Point64((long)((double)p.X * s_clipperPrecision), (long)((double)p.Y * s_clipperPrecision)));
        return path;
    }

    /// <summary>Each integer coordinate ÷ 256.</summary>
    public static Vector2[] getPointsFromClipperPolygon(Path64 poly)
    {
        var points = new Vector2[poly.Count];
        for (int i = 0; i < poly.Count; i++)
            points[i] = new Vector2((float)((double)poly[i].X / s_clipperPrecision), (float)((double)poly[i].Y / s_clipperPrecision));
        return points;
    }

    /// <summary>A world coordinate on the fine clipping grid: truncated to the ×256 grid, then refined.</summary>
    static long toGrid(double x) => (long)(x * s_clipperPrecision) * s_clipSubdivision;

    /// <summary>Nearest ×256 grid value of a fine-grid value (halves away from zero).</summary>
    static long fromFine(long x) => (long)Math.Round((double)x / s_clipSubdivision, MidpointRounding.AwayFromZero);

    static bool isUsable(Vector2 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && Math.Abs(p.X) <= s_maxCoordinate && Math.Abs(p.Y) <= s_maxCoordinate;

    static float uniform(Random rng, float min, float max) => min + (max - min) * (float)rng.NextDouble();

    /// <summary>
    /// The filled region of an outline (non-zero rule) as simple polygons without holes. A simple
    /// outline comes back as itself; a self-crossing one is untangled; a region with a hole is cut
    /// through the hole until no piece encloses anything, since a cell ∩ hole-free piece never has
    /// a hole either.
    /// </summary>
    static Paths64 holeFreePieces(Path64 outline)
    {
        var pieces = new Paths64();
        var start = new Paths64 { outline };
        collectPieces(start, pieces, 0);
        return pieces;
    }

    static void collectPieces(Paths64 region, Paths64 pieces, int depth)
    {
        State st = state;
        // The first level reuses the shared buffers; deeper cuts run while the shared tree is being read.
        var tree = depth == 0 ? st.Tree : new PolyTree64();
        var clipper = depth == 0 ? st.Clipper! : new Clipper64 { PreserveCollinear = false };
        clipper.Clear();
        clipper.AddSubject(region);
        clipper.Execute(ClipType.Union, FillRule.NonZero, tree);
        collectOuters(tree, pieces, depth);
    }

    static void collectOuters(PolyPath64 parent, Paths64 pieces, int depth)
    {
        for (int i = 0; i < parent.Count; i++)
        {
            var outer = parent[i];
            // Islands inside this outer's holes are outers of their own.
            for (int j = 0; j < outer.Count; j++) collectOuters(outer[j], pieces, depth);

            var loops = new List<Path64>();
            splitLoops(outer.Polygon!, loops);
            var holes = new List<Path64>();
            for (int j = 0; j < outer.Count; j++) holes.Add(outer[j].Polygon!);
            bool outerPositive = Clipper.IsPositive(outer.Polygon!);
            var solid = new List<Path64>();
            foreach (var loop in loops)
            {
                // A loop turning the other way is a hole pinched onto the outline.
                if (Clipper.IsPositive(loop) == outerPositive) solid.Add(loop); else holes.Add(loop);
            }
            if (holes.Count == 0) { pieces.AddRange(solid); continue; }

            if (depth >= s_maxHoleSplits)
            {
                Log.Warning("Shatter: could not cut the holes out of an outline; part of it is left whole");
                continue;
            }
            // Cut through the middle of the first hole; both halves are examined again.
            var hb = Clipper.GetBounds(holes[0]);
            long cut = hb.left + (hb.right - hb.left) / 2;
            var region = new Paths64(solid);
            region.AddRange(holes);
            var rb = Clipper.GetBounds(region);
            foreach (var (l, r) in new[] { (rb.left - 1, cut), (cut, rb.right + 1) })
            {
                var half = new Path64 { new(l, rb.top - 1), new(r, rb.top - 1), new(r, rb.bottom + 1), new(l, rb.bottom + 1) };
                var part = Clipper.Intersect(region, new Paths64 { half }, FillRule.NonZero);
                if (part.Count > 0) collectPieces(part, pieces, depth + 1);
            }
        }
    }

    /// <summary>
    /// Splits a closed path that passes through the same point more than once into loops that
    /// do not, so every fragment is a simple polygon.
    /// </summary>
    static void splitLoops(Path64 path, List<Path64> loops)
    {
        if (!hasRepeatedPoint(path)) { loops.Add(path); return; }
        var stack = new List<Point64>(path.Count);
        var index = new Dictionary<Point64, int>(path.Count);
        foreach (var p in path)
        {
            if (index.TryGetValue(p, out int j))
            {
                var loop = new Path64(stack.Count - j);
                for (int k = j; k < stack.Count; k++) loop.Add(stack[k]);
                if (loop.Count >= 3) loops.Add(loop);
                for (int k = j + 1; k < stack.Count; k++) index.Remove(stack[k]);
                stack.RemoveRange(j + 1, stack.Count - j - 1);
            }
            else
            {
                index[p] = stack.Count;
                stack.Add(p);
            }
        }
        if (stack.Count >= 3) loops.Add(new Path64(stack));
    }

    /// <summary>True when two edges that are not neighbours touch or cross, or neighbours fold back onto each other.</summary>
    static bool crossesItself(Path64 path) => findMeeting(path, out _, out _, out _);

    /// <summary>
    /// The first place where the path meets itself: edges i and j (edge k runs from point k to
    /// point k + 1) touching or crossing at the grid point at; or, with j = −1, the path folding
    /// back on itself at point i.
    /// </summary>
    static bool findMeeting(Path64 path, out int i, out int j, out Point64 at)
    {
        int n = path.Count;
        for (i = 0; i < n; i++)
            for (j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue;
                var a = path[i]; var b = path[(i + 1) % n]; var c = path[j]; var d = path[(j + 1) % n];
                SegmentMeeting meeting = Segment2D.Meeting(a.X, a.Y, b.X, b.Y, c.X, c.Y, d.X, d.Y);
                if (meeting == SegmentMeeting.None) continue;
                at = meeting switch
                {
                    SegmentMeeting.AtA => a,
                    SegmentMeeting.AtB => b,
                    SegmentMeeting.AtC => c,
                    SegmentMeeting.AtD => d,
                    _ => crossingOnGrid(a, b, c, d),
                };
                return true;
            }
        for (i = 0; i < n; i++)
        {
            var a = path[(i + n - 1) % n]; var b = path[i]; var c = path[(i + 1) % n];
            if (Segment2D.Orientation(a.X, a.Y, b.X, b.Y, c.X, c.Y) == 0 && (double)(b.X - a.X) * (c.X - b.X) + (double)(b.Y - a.Y) * (c.Y - b.Y) < 0)
            {
                j = -1;
                at = b;
                return true;
            }
        }
        i = j = -1;
        at = default;
        return false;
    }

    /// <summary>
    /// Splits a loop that touches or crosses itself on the grid into loops that do not: where two
    /// edges meet, the meeting point becomes a corner of both and the loop is split there; a fold
    /// loses its tip. Each step can move an edge by under a grid step, which rarely makes a new
    /// meeting, so it repeats a bounded number of times. Loops of either turn come back.
    /// </summary>
    static void snapApart(Path64 loop, List<Path64> loops)
    {
        var work = new Stack<Path64>();
        work.Push(loop);
        int budget = s_maxSnaps;
        var parts = new List<Path64>();
        while (work.Count > 0)
        {
            var path = work.Pop();
            if (path.Count < 3) continue;
            if (!findMeeting(path, out int i, out int j, out var at)) { loops.Add(path); continue; }
            if (budget-- == 0)
            {
                Log.Warning("Shatter: a fragment outline could not be made simple; that piece is left out");
                continue;
            }
            var snapped = new Path64(path.Count + 2);
            for (int k = 0; k < path.Count; k++)
            {
                if (j < 0 && k == i) continue;
                snapped.Add(path[k]);
                if (j >= 0 && (k == i || k == j) && at != path[k] && at != path[(k + 1) % path.Count]) snapped.Add(at);
            }
            parts.Clear();
            splitLoops(snapped, parts);
            foreach (var part in parts) work.Push(part);
        }
    }

    // Where segments ab and cd cross properly, rounded to the nearest grid point.
    static Point64 crossingOnGrid(Point64 a, Point64 b, Point64 c, Point64 d)
    {
        double den = (double)(b.X - a.X) * (d.Y - c.Y) - (double)(b.Y - a.Y) * (d.X - c.X);
        double t = ((double)(c.X - a.X) * (d.Y - c.Y) - (double)(c.Y - a.Y) * (d.X - c.X)) / den;
        return new Point64((long)Math.Round(a.X + t * (b.X - a.X)), (long)Math.Round(a.Y + t * (b.Y - a.Y)));
    }

    static bool hasRepeatedPoint(Path64 path)
    {
        for (int i = 0; i < path.Count; i++)
            for (int j = i + 1; j < path.Count; j++)
                if (path[i] == path[j]) return true;
        return false;
    }



    /// <summary>
    /// Brings a fine-grid clipper result onto the ×256 grid and splits it into simple loops, sorted
    /// into usable pieces and too-small ones.
    /// </summary>
    static void classifyLoops(Path64 solution, List<Path64> kept, List<Path64> small)
    {
        State st = state;
        st.Rounded.Clear();
        foreach (var p in solution)
        {
            var g = new Point64(fromFine(p.X), fromFine(p.Y));
            if (st.Rounded.Count == 0 || st.Rounded[^1] != g) st.Rounded.Add(g);
        }
        while (st.Rounded.Count > 1 && st.Rounded[0] == st.Rounded[^1]) st.Rounded.RemoveAt(st.Rounded.Count - 1);
        if (st.Rounded.Count < 3) return;   // narrower than a grid step: nothing a body could use

        st.Loops.Clear();
        if (crossesItself(st.Rounded))
        {
            // Rounding folded a thin neck over; let the clipper untangle it. Its own crossing points
            // are rounded too, so what it gives back can still touch or cross itself (a corner of the
            // outline a hair beyond a crack): such loops are snapped apart.
            var clean = Clipper.Union(new Paths64 { st.Rounded }, FillRule.NonZero);
            st.Split.Clear();
            foreach (var path in clean) splitLoops(path, st.Split);
            foreach (var loop in st.Split)
                if (crossesItself(loop)) snapApart(loop, st.Loops); else st.Loops.Add(loop);
        }
        else splitLoops(new Path64(st.Rounded), st.Loops);

        foreach (var loop in st.Loops)
        {
            // Intersections of a convex cell with a hole-free piece never turn the other way.
            if (Clipper.Area(loop) <= 0) continue;
            (isLargeEnough(loop) ? kept : small).Add(loop);
        }
    }

    static bool isLargeEnough(Path64 loop)
    {
        double area = Clipper.Area(loop) / ((double)s_clipperPrecision * s_clipperPrecision);
        double perimeter = 0;
        for (int i = 0, n = loop.Count; i < n; i++)
        {
            var p = loop[i];
            var q = loop[(i + 1) % n];
            double dx = q.X - p.X, dy = q.Y - p.Y;
            perimeter += Math.Sqrt(dx * dx + dy * dy);
        }
        perimeter /= s_clipperPrecision;
        return area >= s_minFragmentArea && 2 * area / perimeter >= s_minFragmentThickness;
    }

    /// <summary>
    /// Joins every piece too small or thin for a body to a neighbour it shares an edge with, so no
    /// area is lost; tiny pieces next to tiny pieces only are joined together first. A piece that
    /// touches nothing (a speck of the outline on its own) is dropped.
    /// </summary>
    static void mergeSmallPieces(List<Path64> kept, List<Path64> small)
    {
        if (small.Count == 0) return;
        // Largest first: they are the likeliest to border a kept piece.
        small.Sort((a, b) => Clipper.Area(b).CompareTo(Clipper.Area(a)));
        bool progress = true;
        while (small.Count > 0 && progress)
        {
            progress = false;
            for (int i = 0; i < small.Count; i++)
            {
                var piece = small[i];
                var pb = Clipper.GetBounds(piece);
                int best = -1;
                Path64? bestUnion = null;
                double bestArea = -1;
                for (int k = 0; k < kept.Count; k++)
                {
                    double area = Clipper.Area(kept[k]);
                    if (area <= bestArea || !boundsTouch(pb, Clipper.GetBounds(kept[k]))) continue;
                    if (tryUnion(kept[k], piece, out var union)) { best = k; bestUnion = union; bestArea = area; }
                }
                if (best < 0) continue;
                small.RemoveAt(i--);
                // Joining a long thin piece can leave its neighbour too thin: then the join looks on.
                if (isLargeEnough(bestUnion!)) kept[best] = bestUnion!;
                else { kept.RemoveAt(best); small.Add(bestUnion!); }
                progress = true;
            }
            if (progress || small.Count < 2) continue;
            for (int i = 0; i < small.Count && !progress; i++)
                for (int j = i + 1; j < small.Count && !progress; j++)
                {
                    if (!boundsTouch(Clipper.GetBounds(small[i]), Clipper.GetBounds(small[j])) || !tryUnion(small[i], small[j], out var union))
                        continue;
                    small.RemoveAt(j);
                    small.RemoveAt(i);
                    if (isLargeEnough(union)) kept.Add(union); else small.Add(union);
                    progress = true;
                }
        }
    }

    static bool boundsTouch(Rect64 a, Rect64 b) => a.left <= b.right && b.left <= a.right && a.top <= b.bottom && b.top <= a.bottom;

    /// <summary>The union of two pieces when it is one simple polygon without a hole, i.e. they share an edge.</summary>
    static bool tryUnion(Path64 a, Path64 b, out Path64 union)
    {
        State st = state;
        union = a;
        st.Clipper!.Clear();
        st.Clipper.AddSubject(a);
        st.Clipper.AddSubject(b);
        st.Solution.Clear();
        st.Clipper.Execute(ClipType.Union, FillRule.NonZero, st.Solution);
        // A union pinched at a point (a corner on another edge, or a crossing the clipper rounded
        // onto one) is not one simple polygon.
        if (st.Solution.Count != 1 || hasRepeatedPoint(st.Solution[0]) || crossesItself(st.Solution[0])) return false;
        var u = st.Solution[0];
        double area = Clipper.Area(u);
        if (area <= 0) return false;
        union = u;
        return true;
    }

    static ShatterFragment makeFragment(Path64 loop, Matrix3x2 worldToLocal, Vector2 position, in FragmentMotion motion, Random rng)
    {
        var world = getPointsFromClipperPolygon(loop);
        var center = getCenter(world);
        var points = new Vector2[world.Length];
        var uv = new Vector2[world.Length];
        for (int i = 0; i < world.Length; i++)
        {
            points[i] = world[i] - center;
            uv[i] = Vector2.Transform(world[i], worldToLocal);
        }
        var box = getBounds(points);
        var outward = center - position;
        float length = outward.Length();
        return new ShatterFragment
        {
            Center = center,
            Points = points,
            TextureCoords = uv,
            Area = (float)(Clipper.Area(loop) / ((double)s_clipperPrecision * s_clipperPrecision)),
            Size = new Vector2(box.Width, box.Height),
            HasBorder = box.Width * box.Height > s_borderMinArea,
            Velocity = motion.VelocityAt(center, rng),
            AngularVelocity = motion.AngularVelocity,
            OutwardDirection = length > s_outwardEpsilon ? outward / length : Vector2.Zero,
        };
    }

    /// <summary>How fragments of one shatter are set moving.</summary>
    readonly struct FragmentMotion
    {
        readonly Vector2 m_impactVelocity;
        readonly float m_impactShare;
        readonly Vector2 m_bodyVelocity;
        readonly Vector2 m_centerOfMass;
        public readonly float AngularVelocity;

        public FragmentMotion(ShatterSource source, Vector2 collisionVelocity, float collisionMass)
        {
            m_impactVelocity = collisionVelocity;
            // Share of the impact the struck body takes: 2·m₂/(m₁+m₂), thrown back at half strength.
            // Two massless bodies (or bad masses) pass no impact on.
            float total = source.Mass + collisionMass;
            m_impactShare = total > 0 && float.IsFinite(total) ? 2 * collisionMass / total * -0.5f : 0;
            m_bodyVelocity = finite(source.LinearVelocity);
            m_centerOfMass = finite(source.CenterOfMass);
            AngularVelocity = float.IsFinite(source.AngularVelocity) ? source.AngularVelocity : 0;
        }

        public Vector2 VelocityAt(Vector2 point, Random rng)
        {
            float spread = uniform(rng, -s_velocitySpread, s_velocitySpread) * MathF.PI / 180;
            var impact = Vector2.Transform(m_impactVelocity, Matrix3x2.CreateRotation(spread)) * m_impactShare;
            // The source body's own motion at the fragment's place: v + ω × r.
            var r = point - m_centerOfMass;
            return impact + m_bodyVelocity + new Vector2(-AngularVelocity * r.Y, AngularVelocity * r.X);
        }

        static Vector2 finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : Vector2.Zero;
    }
}
