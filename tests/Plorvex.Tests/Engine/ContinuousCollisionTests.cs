using System.Numerics;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Save;

namespace Plorvex.Tests.Engine;

/// <summary>
/// Fixed bodies leave continuous collision out while nothing free moves (its test allocates every step),
/// and take it up again as soon as something does.
/// </summary>
public class ContinuousCollisionTests
{
    static GameObject motor(Vector2 at)
    {
        GameObject bar = TestScene.Box("bar", at, new Vector2(6, 0.5f), dynamic: true);
        var hinge = bar.AddComponent<HingeJoint>();
        hinge.UseMotor = true;
        hinge.MotorSpeed = 90;
        return bar;
    }

    [Fact]
    public void AMotorTurningOverFixedObjectsAllocatesNothing()
    {
        HeadlessHost host = TestScene.New();
        TestScene.Box("floor", new Vector2(0, -3.5f), new Vector2(20, 1), dynamic: false);
        motor(Vector2.Zero);
        host.RunFrames(120);
        Assert.Equal(0, Allocations.Of(() => host.RunFrames(120)));
    }

    [Fact]
    public void AShotBodyStillStopsAtAThinWallWhileOnlyAMotorWasMoving()
    {
        HeadlessHost host = TestScene.New();
        TestScene.Box("floor", new Vector2(0, -1), new Vector2(40, 1), dynamic: false);
        TestScene.Box("wall", new Vector2(5, 1), new Vector2(0.1f, 3), dynamic: false);
        motor(new Vector2(-10, 6));
        GameObject ball = TestScene.Box("ball", new Vector2(0, -0.2f), new Vector2(0.4f, 0.4f), dynamic: true);
        host.RunFrames(120);   // the ball settles and sleeps; only the motor moves

        // Far more than the wall's thickness in one step: without continuous collision it passes through.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector2(90, 0);
        host.RunFrames(20);
        Assert.InRange(ball.Transform.Position.X, -1f, 5f);
    }

    [Theory]
    [InlineData(7)]    // gears under an area where no stroke may be drawn
    [InlineData(8)]    // a turning ring round a fixed target
    [InlineData(19)]   // a wheel over the floor
    [InlineData(51)]   // magnets: a ball floating on a like pole, inside the zones of two
    public void ShippedLevelsLeftAloneAllocateNothing(int levelFile)
    {
        EngineLoop.ResetStatics();
        DataStore.Instance = null;
        string data = Path.Combine(Path.GetTempPath(), "plorvex-ccd-" + Guid.NewGuid().ToString("N"));
        DataPaths.PersistentDataPath = data;
        try
        {
            var host = new HeadlessHost(GameScene.Build(), 60f);
            Assert.True(GameScene.StartLevelFile(levelFile, out string? error), error);
            // The physics keeps the contact records it made and makes one more only when more pairs meet
            // than ever before: by the time a turning part has come round, it has all it needs.
            host.RunFrames(1600);
            // The player service's start-up answers arrive whenever its worker is done; let them in first.
            (CloudApi.Instance?.Service as DesktopGameService)?.WaitIdle();
            host.RunFrames(2);
            Assert.Equal(0, Allocations.Of(() => host.RunFrames(600)));
        }
        finally
        {
            Scene.Active?.Clear();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
