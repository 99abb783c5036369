/*
 * Exercises the follow camera, the car provider and the driver that hands a car's sky to the
 * camera, all inside the world of SpawnerFixture. Nodes are built by hand, and frames are run only
 * where easing over time is the point.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Rendering;
using Rumbo.Tests.Spawning;
using Rumbo.World;

namespace Rumbo.Tests.World;

public sealed class CameraTests : IDisposable
{
    private readonly SpawnerFixture _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_camera_starts_on_its_pivot_looking_at_the_target_then_eases_after_both_and_carries_the_shake()
    {
        var follow = new Node("Follow") { Position = new Vector3(1f, 3f, -10f) };
        var target = new Node("Target") { Position = new Vector3(1f, 0f, 0f) };
        var shake = new Node("Shake").AddComponent<Shakeable>();
        var camera = Camera(follow, target, shake, followLerp: 6f);

        // No frame has run yet, so the camera must have jumped to its pivot on activation instead
        // of easing there.
        Assert.Equal(follow.Position, camera.Position);
        AssertLooksAt(camera, target.Position);
        // Looking towards positive Z with positive X on the right pins the left-handed view.
        Assert.Equal(Vector3.UnitX, camera.Right, Vector3Comparer(1e-4f));

        // Both pivots shift by the same amount, so the view direction ends up unchanged and only
        // the lag in position shows.
        follow.Position += new Vector3(2f, 0f, 0f);
        target.Position += new Vector3(2f, 0f, 0f);
        var start = camera.Position;
        _world.Host.RunFrame();

        // The rate is the lerp factor times the frame's length: at 1/60 second it is 0.1, so the
        // camera covers 0.2 of the 2 units.
        var rate = 6f * _world.Host.Time.DeltaTime;
        Assert.Equal(Vector3.Lerp(start, follow.Position, rate), camera.Position, Vector3Comparer(1e-4f));

        _world.Host.RunSeconds(3f);
        AssertLooksAt(camera, target.Position);
        Assert.Equal(follow.Position, camera.Position, Vector3Comparer(1e-3f));

        shake.outputMovement = new Vector3(0.1f, -0.2f, 0f);
        // The settled position is taken before the shaken frame, so the difference is the shake
        // alone.
        var settled = camera.Position;
        _world.Host.RunFrame();
        Assert.Equal(settled + shake.outputMovement, camera.Position, Vector3Comparer(1e-4f));
    }

    [Fact]
    public void The_car_provider_finds_a_car_by_id_and_the_stage_car_gives_the_camera_its_sky()
    {
        var sky = new SkyboxMaterial(new Color(10, 20, 30), new Color(200, 210, 220));
        var provider = new Node("Cars").AddComponent<CarProvider>();
        // The wanted car stands second, so returning the first entry would fail.
        provider.AllCars = [new CarGraphicContainer { CarId = "other" }, new CarGraphicContainer { CarId = "car", SkyboxMat = sky }];
        var cameraNode = new Node("Camera");
        var camera = cameraNode.AddComponent<Camera>();
        var driver = new Node("CameraDriver").AddComponent<CameraDriver>();
        driver.SkyBox = cameraNode.AddComponent<Skybox>();

        driver.Initialize();

        Assert.Same(provider.AllCars[1], provider.GetCurrentCar());
        Assert.Equal(sky.Horizon, camera.Background);
        Assert.Equal(sky.Top, camera.SkyTop);
    }

    [Fact]
    public void A_car_id_without_graphics_is_logged_and_gives_none()
    {
        var provider = new Node("Cars").AddComponent<CarProvider>();
        var logged = new List<LogEntry>();
        // The log event is static, so the handler is removed in the finally block even when the
        // assertion throws.
        EngineLog.Logged += logged.Add;
        try
        {
            Assert.Null(provider.GetCar("ghost"));
        }
        finally
        {
            EngineLog.Logged -= logged.Add;
        }

        var entry = Assert.Single(logged);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal("Did not find car ghost to provide in CarProvider", entry.Message);
    }

    private static Node Camera(Node follow, Node target, Shakeable shake, float followLerp)
    {
        var node = new Node("Camera");
        // The node stays inactive until the pivots are assigned, so the component does not start
        // up with them missing.
        node.SetActive(false);
        var camera = node.AddComponent<CameraFollow>();
        camera.FollowPivot = follow;
        camera.LookAtPivot = target;
        camera.FollowLerp = followLerp;
        camera.LookAtLerp = 6f;
        camera.Shakable = shake;
        node.SetActive(true);
        return node;
    }

    private static void AssertLooksAt(Node camera, Vector3 point)
    {
        var toward = Vector3.Normalize(point - camera.Position);
        // The dot product of unit vectors is the cosine of the angle between them; 0.9999 allows
        // roughly 0.8 degrees.
        Assert.True(Vector3.Dot(camera.Forward, toward) > 0.9999f, $"forward {camera.Forward}, toward {toward}");
        Assert.True(camera.Up.Y > 0f);
    }

    /// <summary>
    /// Values within the tolerance count as equal, so they all need the same hash, hence the
    /// constant.
    /// </summary>
    private static IEqualityComparer<Vector3> Vector3Comparer(float tolerance) =>
        EqualityComparer<Vector3>.Create((a, b) => Vector3.Distance(a, b) <= tolerance, _ => 0);
}
