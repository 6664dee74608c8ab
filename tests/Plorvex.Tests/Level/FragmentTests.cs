/*
 * Runs PolyShatter on real objects in a headless scene and follows the fragments from the break
 * until they are gone. Most tests call scene() for a seeded host and levelObject() for something
 * to break, run a frame, shatter, and then inspect the children of the fragment parent. Areas tie
 * the checks together: at density 1 a body's mass equals its collider area, so the pieces can be
 * added up and compared with the object. Other tests play small levels through GameFixture or
 * build the game scene, to check breaks that collisions and explosions set off and the clean-up
 * with the level. The seeds, the time scale and the game scene are static state, so each test sets
 * up its own.
 */
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;
using Plorvex.Tests.Flow;
using static Plorvex.Tests.Flow.GameFixture;

namespace Plorvex.Tests.Level;

/// <summary>Shattering in a scene: fragments as bodies that fly, wait, shrink and fade away; explosions.</summary>
public class FragmentTests
{
    /// <summary>
    /// Feeds both PolyShatter and KestrumFragment, so the cuts, waits and shrink times come out the
    /// same on each run and the numeric bounds below stay repeatable.
    /// </summary>
    const int Seed = 77;

    static readonly RenderMaterial s_look = new("glass", new Color(0.5f, 0.9f, 1f, 0.8f));
    static readonly RenderMaterial s_borderLook = new("border", Color.White);
    /// <summary>
    /// Differs from the white BorderColor of the glass, so a fragment that took the object's own
    /// border colour would be noticed.
    /// </summary>
    static readonly Color s_fragmentBorder = new(0.2f, 0.4f, 0.6f, 0.9f);

    /// <summary>
    /// Builds a new list for each scene. The order of the Add calls matters, because level objects
    /// refer to a material by its index: the wall is 0 and the glass 1.
    /// </summary>
    static KestrumMaterialList materials()
    {
        var physics = new PhysicsMaterial("p", 0.4f, 0f);
        var list = new KestrumMaterialList { NormalMaterial = new KestrumMaterial { Name = "normal", Material = s_borderLook } };
        list.Materials.Add(new KestrumMaterial { Name = "wall", Material = s_borderLook, PhysicsMaterial = physics, IsNonReactive = true });
        list.Materials.Add(new KestrumMaterial
        {
            Name = "glass", Material = s_look, HasBorder = true, BorderMaterial = s_borderLook, BorderColor = Color.White,
            FragmentBorderColor = s_fragmentBorder, PhysicsMaterial = physics, IsShatterable = true, TextureSize = 2f,
        });
        return list;
    }

    /// <summary>
    /// Index of the glass in materials(). It must change if an entry is put in front of it.
    /// </summary>
    const int Glass = 1;
    static readonly string Floor = Box("floor", "wall", 0, -30, 40, 3);

    /// <summary>
    /// 5 × 3, so its area is 15, and at density 1 its mass is too. The impact and contact tests
    /// rely on that number.
    /// </summary>
    static readonly Vector2[] s_box = [new(-2.5f, -1.5f), new(2.5f, -1.5f), new(2.5f, 1.5f), new(-2.5f, 1.5f)];
    // U: 6 wide, 4 high, with a 2 × 3 notch from the top.
    static readonly Vector2[] s_uShape = [new(-3, -2), new(3, -2), new(3, 2), new(1, 2), new(1, -1), new(-1, -1), new(-1, 2), new(-3, 2)];
    /// <summary>
    /// A 4 × 4 square without its top right quarter, area 12. Under the scale (1.5, 0.8) used below
    /// it becomes 14.4.
    /// </summary>
    static readonly Vector2[] s_lShape = [new(-2, -2), new(2, -2), new(2, 0), new(0, 0), new(0, 2), new(-2, 2)];

    /// <summary>
    /// Creates the host before the parent object, so the parent belongs to the new scene, and seeds
    /// both random sources so that earlier tests have no influence on this one.
    /// </summary>
    static (HeadlessHost Host, GameObject Parent, KestrumMaterialList Materials) scene(float fps = 50f)
    {
        var host = TestScene.New(fps);
        PolyShatter.Init(Seed);
        KestrumFragment.Seed(Seed);
        return (host, new GameObject("Fragments"), materials());
    }

    /// <summary>
    /// Goes through KestrumLevel.RestoreObject, so the object gets its collider and renderer in the
    /// same way as one loaded from a level, and comes back through ObjRef. Without movable no
    /// Rigidbody is added here, which leaves the object fixed in place.
    /// </summary>
    static GameObject levelObject(KestrumMaterialList list, int material, Vector2[] outline, Vector2 position,
        float rotation = 0f, Vector2? scale = null, bool movable = false)
    {
        var o = new KestrumObject { Material = material, Position = position, Rotation = rotation, Scale = scale ?? Vector2.One };
        foreach (Vector2 p in outline) o.Points.Add(p);
        KestrumLevel.RestoreObject(o, list);
        if (movable) o.ObjRef!.AddComponent<Rigidbody>();
        return o.ObjRef!;
    }

    /// <summary>
    /// Shoelace sum in double precision, positive for counter-clockwise outlines: s_box gives 15.
    /// Doubles keep rounding well below the small tolerances used when many fragments are added up.
    /// </summary>
    static double signedArea(IReadOnlyList<Vector2> poly)
    {
        double a = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            Vector2 p = poly[i], q = poly[(i + 1) % poly.Count];
            a += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return a / 2;
    }

    /// <summary>
    /// Used to scale tolerances, since moving corners by a small distance changes an area by
    /// roughly that distance times the length of the outline.
    /// </summary>
    static double perimeter(IReadOnlyList<Vector2> poly)
    {
        double l = 0;
        for (int i = 0; i < poly.Count; i++) l += Vector2.Distance(poly[i], poly[(i + 1) % poly.Count]);
        return l;
    }

    /// <summary>
    /// Returns a snapshot, so callers can keep it while later breaks add children. Objects already
    /// destroyed but still attached are left out.
    /// </summary>
    static List<GameObject> children(GameObject parent) =>
        Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).GameObject).Where(o => o.IsAlive).ToList();

    /// <summary>
    /// Adds up the convex pieces the physics really uses, not the outline path. The two can differ
    /// where close corners were welded.
    /// </summary>
    static double colliderArea(GameObject f) => f.GetComponent<PolygonCollider>()!.ConvexPieces.Sum(p => Math.Abs(signedArea(p)));

    /// <summary>What every fragment body must be, and that together they are the object (area within the 1/256 grid).</summary>
    static void assertFragmentsOf(GameObject source, Vector2[] worldOutline, List<GameObject> fragments, GameObject parent)
    {
        Assert.NotEmpty(fragments);
        double total = 0;
        foreach (GameObject f in fragments)
        {
            Assert.Same(parent.Transform, f.Transform.Parent);
            var collider = f.GetComponent<PolygonCollider>()!;
            var body = f.GetComponent<Rigidbody>()!;
            var renderer = f.GetComponent<MeshRenderer>()!;
            Assert.NotNull(f.GetComponent<KestrumFragment>());
            Assert.Same(s_look, renderer.Material);
            Assert.Same(collider.GetComponent<PolygonCollider>(), collider);
            Assert.Same(body, collider.AttachedRigidbody);

            // The mesh is the outline; the collider is too, but for corners closer than the physics
            // slop (0.005), which it welds; the body has all of the collider (density 1).
            Vector2[] path = collider.GetPath(0);
            double area = Math.Abs(signedArea(path));
            double solid = colliderArea(f);
            // Slivers below this area must not become bodies at all.
            Assert.True(solid >= 0.0002, $"fragment body of area {solid}");
            Assert.Equal(area, renderer.Mesh!.Area, 1e-4);
            // The allowed gap grows with the outline: a fragment with a perimeter of 4 may lose or
            // gain 0.02 by welding.
            Assert.True(Math.Abs(area - solid) <= perimeter(path) * 0.005, $"collider {solid} for an outline of {area}");
            Assert.Equal(solid, body.Mass, 1e-4);

            var (min, max) = renderer.Mesh.Bounds;
            var line = f.GetComponent<LineRenderer>();
            // Only a fragment whose bounding box covers more than 0.25 gets a border line. One of
            // 0.5 × 0.5 lies exactly on the limit and must have none.
            if ((max.X - min.X) * (max.Y - min.Y) > 0.25f)
            {
                Assert.NotNull(line);
                Assert.Equal(s_fragmentBorder, line!.StartColor);
                Assert.Equal(0.1f, line.WidthMultiplier);
            }
            else Assert.Null(line);
            // Mesh points are relative to the fragment's own position.
            Assert.True(PolyShatter.getCenter(collider.GetPath(0)).Length() < 1e-3f);
            total += area;
        }
        double expected = Math.Abs(signedArea(worldOutline));
        // Each cut edge may move a little when corners snap to the grid. For s_box, with a
        // perimeter of 16, the tolerance is 16 × 1.5 / 256, about 0.094 out of 15.
        Assert.True(Math.Abs(total - expected) <= perimeter(worldOutline) * 1.5 / 256, $"fragments cover {total}, the object {expected}");

        // The broken object takes no further part until its owner removes it.
        Assert.False(source.GetComponent<PolygonCollider>()!.Enabled);
        Assert.False(source.GetComponent<MeshRenderer>()!.Visible);
    }

    /// <summary>
    /// Applies position, rotation and scale to the local path, so the result can be compared with
    /// fragments, which carry the scaling in their own points.
    /// </summary>
    static Vector2[] worldOutline(GameObject o) =>
        o.GetComponent<PolygonCollider>()!.GetPath(0).Select(p => o.Transform.TransformPoint(p)).ToArray();

    public static TheoryData<string, Vector2[], float, Vector2> Shapes => new()
    {
        { "box", s_box, 0f, Vector2.One },
        { "U (concave)", s_uShape, 0f, Vector2.One },
        { "L rotated and scaled", s_lShape, 37f, new(1.5f, 0.8f) },
        { "U rotated", s_uShape, -120f, new(0.7f, 1.3f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Fragments_are_bodies_under_the_parent_that_together_are_the_object(string name, Vector2[] outline, float rotation, Vector2 scale)
    {
        // The name only labels the case in the test list.
        _ = name;
        // Both overloads have to meet the same conditions: a hit with a point, velocity and mass,
        // and a plain burst. Each gets a new scene because the first break uses up the object.
        foreach (bool impact in new[] { false, true })
        {
            var (host, parent, list) = scene();
            var glass = levelObject(list, Glass, outline, new Vector2(3, -2), rotation, scale);
            host.RunFrame();
            var world = worldOutline(glass);
            // The middle of the first edge lies on the outline for each of these shapes, whereas
            // the centre of the U would fall in its notch.
            var hit = (world[0] + world[1]) / 2;
            var fragments = impact
                ? PolyShatter.Shatter(glass, hit, new Vector2(2, 6), 3, parent, even: false)
                : PolyShatter.Shatter(glass, parent);
            assertFragmentsOf(glass, world, fragments, parent);
            // The returned list must hold exactly the live children, in the same order, so nothing
            // is created without being reported.
            Assert.Equal(fragments, children(parent));

            // They stay sound bodies in the simulation.
            host.RunFrames(5);
            Assert.All(fragments, f => Assert.True(f.IsAlive && f.GetComponent<Rigidbody>()!.Mass > 0));
        }
    }

    [Fact]
    public void A_chain_of_breaks_keeps_to_the_fragment_budget_per_step_and_in_all()
    {
        var (host, parent, list) = scene();
        var warnings = new List<string>();
        Log.Message += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        // Enough panes to run into both limits. They have no Rigidbody, so they stay where they
        // are until broken.
        var panes = Enumerable.Range(0, 128).Select(i => levelObject(list, Glass, s_box, new Vector2(0, i * 3f))).ToList();
        host.RunFrame();

        int made = 0;
        // A refused pane keeps its collider enabled and is tried again in the next step. The loop
        // ends when the overall limit is reached, or after 40 steps.
        for (int step = 0; step < 40 && made < PolyShatter.MaxFragmentsAlive; step++)
        {
            int thisStep = 0;
            foreach (GameObject pane in panes.Where(p => p.IsAlive && p.GetComponent<PolygonCollider>()!.Enabled))
                thisStep += PolyShatter.Shatter(pane, parent).Count;
            // The lower bound matters as well: each step has to make some progress, so the limit
            // per step must start afresh with each frame.
            Assert.InRange(thisStep, 1, PolyShatter.MaxFragmentsPerStep);
            made += thisStep;
            host.RunFrame();
        }
        Assert.InRange(children(parent).Count(f => f.IsAlive), 1, PolyShatter.MaxFragmentsAlive);
        // Many panes are refused along the way, but the log may carry only one warning about it.
        Assert.Single(warnings, w => w.Contains("fragment budget"));
    }

    [Fact]
    public void An_impact_throws_the_fragments_back_and_apart_while_a_plain_burst_keeps_the_bodys_motion()
    {
        var (host, parent, list) = scene();
        // Without gravity, the velocities and paths below come from the break alone.
        host.Scene.Physics.Gravity = Vector2.Zero;
        var glass = levelObject(list, Glass, s_box, Vector2.Zero);
        host.RunFrame();
        // Struck on its left edge by a mass equal to its own (15) moving right at 10: back at about 5, spread ±15°.
        var fragments = PolyShatter.Shatter(glass, new Vector2(-2.5f, 0), new Vector2(10, 0), 15, parent, even: false);
        var start = fragments.Select(f => f.Transform.Position2D).ToList();
        // At a speed of about 5 turned by up to 15°, the leftward part is still 5 × cos 15°, about
        // 4.8, so -4 leaves room for rounding.
        Assert.All(fragments, f => Assert.True(f.GetComponent<Rigidbody>()!.Velocity.X < -4f));
        host.RunFrames(25);
        var spread = fragments.Select(f => f.Transform.Position2D).ToList();
        // 25 frames at 50 per second are half a second. At 4.8 units/s that makes about 2.4 to the
        // left, and 2 is required.
        Assert.All(fragments.Select((f, i) => spread[i].X - start[i].X), dx => Assert.True(dx < -2f, $"moved {dx}"));
        // Each piece turned its own way: the cloud of pieces opens up.
        double before = start.Sum(p => Vector2.Distance(p, PolyShatter.getCenter(start)));
        double after = spread.Sum(p => Vector2.Distance(p, PolyShatter.getCenter(spread)));
        // Comparing distances from the common centre removes the shared drift to the left, so only
        // the opening of the cloud is measured.
        Assert.True(after > before, $"spread {before} -> {after}");

        // A moving, spinning block burst in place: pieces carry on with its motion.
        var (host2, parent2, list2) = scene();
        host2.Scene.Physics.Gravity = Vector2.Zero;
        var block = levelObject(list2, Glass, s_box, Vector2.Zero, movable: true);
        host2.RunFrame();
        var rb = block.GetComponent<Rigidbody>()!;
        // No frame runs between setting the motion and the break, so the block has neither moved
        // nor turned and the expected velocities can be worked out exactly.
        rb.Velocity = new Vector2(3, 1);
        rb.AngularVelocity = 90;
        var pieces = PolyShatter.Shatter(block, parent2);
        Vector2 center = rb.WorldCenterOfMass;
        foreach (var f in pieces)
        {
            var frb = f.GetComponent<Rigidbody>()!;
            Vector2 r = f.Transform.Position2D - center;
            // A point on a turning body moves with the body's velocity plus the spin times its
            // offset turned by 90°. 90 degrees per second is π/2 in radians, so a piece 1 unit to
            // the right of the centre should move at (3, 1 + 1.57).
            Vector2 expected = new Vector2(3, 1) + MathF.PI / 2 * new Vector2(-r.Y, r.X);
            Assert.True(Vector2.Distance(expected, frb.Velocity) < 1e-3f, $"{frb.Velocity} against {expected}");
            Assert.Equal(90f, frb.AngularVelocity, 2);
        }
    }

    [Fact]
    public void A_struck_explosive_throws_its_fragments_outward_and_breaks_the_glass_around_it()
    {
        // The block falls onto the bomb and sets it off. One pane stands 3 units from the bomb's
        // centre and the other 10, on either side of the blast's reach.
        using var g = new GameFixture(new[] { Source(1, 1, 2, Floor, Box("block", "movable", -0.5f, -24, 1, 1),
            Box("bomb", "explosive", 0, -28, 2, 1), Box("near", "shatterable", 3, -28, 1, 1), Box("far", "shatterable", 10, -28, 1, 1)) });
        g.Start(0);
        g.StartPlaying();
        Kestrum bomb = g.K("bomb"), near = g.K("near"), far = g.K("far");
        GameObject parent = g.Levels.FragmentParent;
        Assert.True(g.Host.RunUntil(() => !bomb.IsAlive, 200));
        // Taken at once, while the near pane is still whole, so the list holds only the bomb's own
        // pieces and can be subtracted later.
        List<GameObject> own = children(parent);
        Assert.Equal(2.0, own.Sum(colliderArea), 0.05);
        Vector2 origin = new(0, -28);

        // One step of mass × 2 × 1000: 40 units/s away from the bomb's centre, less what the floor
        // and the block take from the pieces that hit them.
        g.Host.RunFrame();
        // A piece almost at the centre has no clear outward direction, and normalising a zero
        // offset gives NaN, so such pieces are left out.
        var radial = own.Where(f => f.IsAlive && Vector2.Distance(f.Transform.Position2D, origin) > 0.05f)
            .Select(f => Vector2.Dot(f.GetComponent<Rigidbody>()!.Velocity, Vector2.Normalize(f.Transform.Position2D - origin))).ToList();
        // Only two thirds need to fly clearly outward, because collisions in that one step may
        // stop or turn the rest. The maximum below then checks that the push has the right
        // strength.
        Assert.True(radial.Count(v => v > 10f) >= radial.Count * 2 / 3, string.Join(", ", radial));
        Assert.InRange(radial.Max(), 30f, 45f);

        // The blast breaks the glass within reach when the explosion goes off.
        Assert.True(near.IsAlive);
        Assert.True(g.Host.RunUntil(() => !near.IsAlive, 60));
        // Removing the bomb's pieces leaves those of the near pane, whose area must be its 1 × 1.
        var pieces = children(parent).Except(own).ToList();
        Assert.Equal(1.0, pieces.Sum(colliderArea), 0.05);
        Assert.All(pieces, f => Assert.NotNull(f.GetComponent<KestrumFragment>()));
        Assert.True(far.IsAlive);
        Assert.True(far.Collider!.Enabled);
    }

    /// <summary>
    /// Shatters its object on each contact and leaves it in the scene, so a second contact in the
    /// same step reaches PolyShatter as well. It counts calls and successful breaks separately.
    /// </summary>
    sealed class ShatterOnContact : Component
    {
        public GameObject? Parent;
        public int Contacts;
        public int Shatters;
        protected override void OnCollisionEnter(Collision collision)
        {
            Contacts++;
            var fragments = PolyShatter.Shatter(GameObject, collision.GetContactPoint(0), collision.RelativeVelocity,
                collision.Rigidbody?.Mass ?? 0f, Parent, even: false);
            // An empty result means that the call was refused, as the second one in a step must
            // be.
            if (fragments.Count > 0) Shatters++;
        }
    }

    [Fact]
    public void An_object_struck_twice_in_one_step_shatters_once()
    {
        // Two balls land on a glass shelf in the same step; the handler does not remove the shelf.
        var (host, parent, list) = scene();
        var shelf = new GameObject("shelf");
        // Built by hand from a collider and a renderer, with no level object behind it, so Shatter
        // has to work from those components alone.
        shelf.AddComponent<PolygonCollider>().SetPath(0, s_box);
        shelf.AddComponent<MeshRenderer>().Material = s_look;
        var probe = shelf.AddComponent<ShatterOnContact>();
        probe.Parent = parent;
        // The balls start at the same height, each 1.5 from the middle, so they reach the shelf in
        // the same step.
        foreach (float x in new[] { -1.5f, 1.5f })
        {
            var ball = new GameObject("ball");
            ball.Transform.Position = new Vector3(x, 3f, 0);
            ball.AddComponent<PolygonCollider>().SetPath(0, PolyCreate.GetCirclePoints(12, 0.5f));
            ball.AddComponent<Rigidbody>();
        }
        Assert.True(host.RunUntil(() => probe.Contacts > 0, 200));
        // Makes sure that the handler really ran twice. Otherwise the single break checked next
        // would prove nothing.
        Assert.Equal(2, probe.Contacts);
        Assert.Equal(1, probe.Shatters);
        Assert.Equal(15.0, children(parent).Sum(colliderArea), 0.1);

        // The same in the game: two blocks land on one pane in the same step; it breaks once, and
        // counts as one strike.
        using (var g = new GameFixture(new[] { Source(1, 1, 2, Floor, Box("left", "movable", -1.5f, -20, 1, 1),
            Box("right", "movable", 1.5f, -20, 1, 1), Box("pane", "shatterable", 0, -27, 5, 3)) }))
        {
            g.Start(0);
            g.StartPlaying();
            Kestrum pane = g.K("pane");
            Assert.True(g.Host.RunUntil(() => !pane.IsAlive, 200));
            // The pane is 5 × 3, so a second break would bring the total to about 30.
            Assert.Equal(15.0, children(g.Levels.FragmentParent).Sum(colliderArea), 0.1);
            Assert.Equal(1, g.Data.ShapeCount);
            g.Host.RunFrame();
            Assert.False(PolyShatter.IsShattered(pane.GameObject));     // the record is per step
        }
    }

    [Fact]
    public void Fragments_wait_then_shrink_and_fade_on_game_time_and_are_removed()
    {
        var (host, parent, list) = scene(fps: 50);
        host.Scene.Physics.Gravity = Vector2.Zero;
        var glass = levelObject(list, Glass, s_box, Vector2.Zero);
        host.RunFrame();
        var fragments = PolyShatter.Shatter(glass, parent);
        host.RunFrame();
        var lives = fragments.Select(f => f.GetComponent<KestrumFragment>()!).ToList();
        // These ranges carry the timing below: nothing may start before 2 s of game time, and
        // nothing may last beyond 6 s.
        Assert.All(lives, l => { Assert.InRange(l.StartDelay, 2f, 4f); Assert.InRange(l.Duration, 1f, 2f); });
        // The waits must vary, or the whole heap would vanish at once.
        Assert.True(lives.Select(l => l.StartDelay).Distinct().Count() > 1);
        // Read after the frame in which the fragments start, as their waits count from there. With
        // steps of 0.02 s, being one frame off would shift t by 0.01 to 0.02, more than the checks
        // below allow.
        float born = Time.GameTime;

        // Slow motion slows them: 4 s of real time at a quarter speed is 1 s of game time.
        Time.TimeScale = 0.25f;
        host.RunFrames(200);
        Time.TimeScale = 1f;
        host.RunFrames(45);     // 1.9 s of game time in all: nobody has started
        Assert.All(fragments, f =>
        {
            Assert.True(f.IsAlive);
            Assert.Equal(Vector2.One, f.Transform.LocalScale);
            Assert.Equal(1f, f.GetComponent<MeshRenderer>()!.Tint.A);
        });

        // Halfway through its shrink a fragment is half its size and half transparent.
        var first = lives.OrderBy(l => l.StartDelay).First();
        float half = born + first.StartDelay + first.Duration / 2;
        host.RunUntil(() => Time.GameTime >= half, 1000);
        // Frames advance in steps of 0.02 s and may overshoot the halfway point, so t is worked
        // out from the clock and not taken as 0.5.
        float t = (Time.GameTime - born - first.StartDelay) / first.Duration;
        Assert.Equal(1f - t, first.Transform.LocalScale.X, 0.01f);
        Assert.Equal(1f - t, first.GetComponent<MeshRenderer>()!.Tint.A, 0.01f);
        var line = first.GetComponent<LineRenderer>();
        // Small fragments have no line. Where there is one, its alpha fades from its own start
        // value: 0.9 becomes 0.45 at t = 0.5.
        if (line != null) Assert.Equal(s_fragmentBorder.A * (1f - t), line.StartColor.A, 0.01f);
        // A shrinking body stays a sound body.
        Assert.True(first.GetComponent<Rigidbody>()!.Mass > 0f);

        // All gone by the longest wait plus the longest shrink.
        float last = born + lives.Max(l => l.StartDelay + l.Duration);
        host.RunUntil(() => Time.GameTime > last + 0.05f, 1000);
        host.RunFrame();
        Assert.All(fragments, f => Assert.False(f.IsAlive));
        Assert.Empty(children(parent));
    }

    [Fact]
    public void Level_objects_riding_on_a_shattered_object_fall_free_and_bad_input_gives_nothing()
    {
        var (host, parent, list) = scene();
        var level = new KestrumLevel();
        var shelf = new KestrumObject { Material = Glass, Position = Vector2.Zero, Scale = Vector2.One };
        var cup = new KestrumObject { Material = Glass, Position = new Vector2(0, 2.5f), Scale = Vector2.One };
        foreach (Vector2 p in s_box) shelf.Points.Add(p);
        foreach (Vector2 p in s_box) cup.Points.Add(p * 0.3f);
        // Children are indices into level.Objects, so 1 means the cup only because the shelf is
        // added first.
        shelf.Children.Add(1);
        level.Objects.Add(shelf);
        level.Objects.Add(cup);
        var levelParent = new GameObject("Level");
        KestrumLevel.Restore(level, list, new KestrumBackgroundList(), levelParent.Transform);
        host.RunFrame();
        GameObject cupObj = cup.ObjRef!;
        // Confirms that the restore really hung the cup under the shelf before the break is
        // tested.
        Assert.Same(shelf.ObjRef!.Transform, cupObj.Transform.Parent);

        Assert.NotEmpty(PolyShatter.Shatter(shelf.ObjRef!, parent));
        Assert.Null(cupObj.Transform.Parent);                       // no level catalogue here: the top level
        // The cup must keep its world position when it is detached. It hung at 2.5 above a shelf
        // at the origin, so a change of height would show here.
        Assert.Equal(2.5f, cupObj.Transform.Position.Y, 3);
        // The cup had no movement of its own while attached, so it needs a Rigidbody now to fall.
        Assert.NotNull(cupObj.GetComponent<Rigidbody>());
        Assert.True(cupObj.GetComponent<PolygonCollider>()!.Enabled);
        host.RunFrames(20);
        Assert.True(cupObj.Transform.Position.Y < 2f, "the freed object falls");

        // Nothing to break.
        var bare = new GameObject("no collider");
        bare.AddComponent<MeshRenderer>();
        var circle = new GameObject("circle");
        circle.AddComponent<CircleCollider>();
        var gone = levelObject(list, Glass, s_box, new Vector2(20, 0));
        // The reference stays usable in C# after the object is destroyed, so Shatter has to check
        // for that itself.
        Component.Destroy(gone);
        Assert.Empty(PolyShatter.Shatter(bare, parent));
        Assert.Empty(PolyShatter.Shatter(circle, parent));
        Assert.Empty(PolyShatter.Shatter(gone, parent));
        Assert.Empty(PolyShatter.Shatter(null!, parent));
        // An outline the geometry refuses: a warning, and the object is left as it was.
        var broken = new GameObject("broken");
        broken.AddComponent<PolygonCollider>().SetPath(0, new Vector2[] { new(0, 0), new(float.NaN, 0), new(1, 1) });
        // Captures the log so that exactly one warning can be required.
        using (var log = new LogCapture("Shatter"))
        {
            Assert.Empty(PolyShatter.Shatter(broken, parent));
            Assert.Single(log.At(LogLevel.Warning));
        }
        Assert.True(broken.GetComponent<PolygonCollider>()!.Enabled);
        // The destroyed pane stood at x = 20 and the shelf's pieces lie around 0, so anything
        // beyond 10 would have come from the destroyed one.
        Assert.DoesNotContain(children(parent), f => f.Transform.Position.X > 10);
    }

    [Fact]
    public void In_the_game_scene_fragments_go_under_the_fragment_parent_and_leave_with_the_level()
    {
        // The random suffix gives each run a folder of its own, so saved data from another run
        // can't leak in.
        string dir = Path.Combine(Path.GetTempPath(), "plorvex-fragments-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            Log.FileEnabled = false;
            EngineLoop.ResetStatics();
            // The reset and the data path come before the scene is built, so the game starts from
            // fresh static state and finds the temporary folder.
            DataPaths.PersistentDataPath = dir;
            var host = new HeadlessHost(GameScene.Build(), 50);
            Assert.True(PolyShatter.IsInitialized);
            LevelManager lm = LevelManager.Instance!;
            KestrumMaterialList list = lm.MaterialList;
            // The game scene has its own material list, so the index is looked up by name and the
            // Glass constant doesn't apply.
            int glassIndex = list.IndexOfName("shatterable");
            KestrumMaterial glassMaterial = list.Get(glassIndex)!;
            var glass = levelObject(list, glassIndex, s_box, new Vector2(0, 5));
            glass.Transform.SetParent(lm.LevelParent.Transform);
            host.RunFrame();

            // Passing null for the parent makes Shatter find the level's fragment parent itself,
            // which the assertions below confirm.
            var fragments = PolyShatter.Shatter(glass, new Vector2(0, 6.5f), new Vector2(0, -8), 4, null, even: false);
            Assert.NotEmpty(fragments);
            Assert.All(fragments, f =>
            {
                Assert.Same(lm.FragmentParent.Transform, f.Transform.Parent);
                Assert.Same(glassMaterial.Material, f.GetComponent<MeshRenderer>()!.Material);
                Assert.Same(glassMaterial.PhysicsMaterial, f.GetComponent<PolygonCollider>()!.SharedMaterial);
                if (f.GetComponent<LineRenderer>() is LineRenderer line) Assert.Equal(glassMaterial.FragmentBorderColor, line.StartColor);
            });
            host.RunFrames(10);
            lm.ClearLevel();
            // The frame after ClearLevel lets the removal take effect before the fragments and the
            // child count are checked.
            host.RunFrame();
            Assert.All(fragments, f => Assert.False(f.IsAlive));
            Assert.Equal(0, lm.FragmentParent.Transform.ChildCount);
        }
        finally
        {
            // A file still in use must not fail a test that has otherwise passed, so an
            // IOException during the clean-up is ignored.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
