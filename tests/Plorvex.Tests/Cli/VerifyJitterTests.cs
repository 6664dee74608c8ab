/*
 * Checks Verify.Jittered over 200 random seeds against a hint of two strokes made by the stroke
 * helper. The first point of a stroke gives the shift and the delay, and the stroke's other points
 * must show the same ones. The order of the strokes in time is then checked on the jittered copy,
 * because a delay drawn per stroke could otherwise close the gap between them.
 */
using System.Numerics;
using Plorvex.Cli;
using Plorvex.Level;

namespace Plorvex.Tests.Cli;

/// <summary>The jittered replays verify plays: each stroke moved as one, within bounds, never merged with its neighbour.</summary>
public class VerifyJitterTests
{
    /// <summary>
    /// Points come 0.03 s apart, so three points from time 0 lie at 0, 0.03 and 0.06. The index
    /// test for Start comes first, so a lone point is a Start without an End.
    /// </summary>
    static List<HintPoint> stroke(float start, params (float X, float Y)[] pts) =>
        pts.Select((p, i) => new HintPoint
        {
            Position = new Vector2(p.X, p.Y),
            Time = start + i * 0.03f,
            PointType = i == 0 ? HintPointType.Start : i == pts.Length - 1 ? HintPointType.End : HintPointType.Point,
        }).ToList();

    [Fact]
    public void Each_stroke_moves_as_one_within_the_bounds_and_strokes_keep_their_order()
    {
        // A stroke at time 0 (it cannot start earlier), then one that starts a frame after the first ends.
        var hint = stroke(0f, (0, 0), (1, 0), (2, 0)).Concat(stroke(0.1f, (5, 5), (6, 6))).ToList();
        for (int seed = 0; seed < 200; seed++)
        {
            List<HintPoint> j = Verify.Jittered(hint, new Random(seed));
            Assert.Equal(hint.Select(p => p.PointType), j.Select(p => p.PointType));
            // Half-open index ranges: points 0 to 2, then 3 and 4. They must match the lengths of
            // the strokes built above.
            foreach (var (from, to) in new[] { (0, 3), (3, 5) })
            {
                Vector2 shift = (Vector2)j[from].Position - hint[from].Position;
                float delay = j[from].Time - hint[from].Time;
                Assert.InRange(shift.X, -Verify.JitterShift, Verify.JitterShift);
                Assert.InRange(shift.Y, -Verify.JitterShift, Verify.JitterShift);
                for (int i = from; i < to; i++)
                {
                    Assert.True(Vector2.Distance(shift, (Vector2)j[i].Position - hint[i].Position) < 1e-4f, $"point {i} moved apart from its stroke");
                    Assert.Equal(delay, j[i].Time - hint[i].Time, 1e-5f);
                }
            }
            Assert.True(j[0].Time >= 0f, "a replay never starts before the level waits for the player");
            Assert.True(j[3].Time > j[2].Time, "the second stroke starts after the first ends, or the two would merge");
        }
    }
}
