using System.Numerics;
using Rumbo.Autoplay;
using Rumbo.Controller;
using Rumbo.Crushables;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Rendering;
using Rumbo.Spawning;
using Rumbo.World;
using Rumbo.World.Scenery;

namespace Rumbo.Scenes;

internal static partial class GameSceneBuilder
{
    public const string WORLD_NODE = "World";

    // The road's, the camera's and the shake's tuning comes from the scene values (data/scene.json, "Road",
    // "Camera" and "Shake").

    /// <summary>The car with its wheel and body, the road, the sky camera, the crushables and the game controller.</summary>
    static partial void BuildWorld(GameSceneContext context)
    {
        var content = context.Content;
        var world = context.AddNode(WORLD_NODE);

        var sun = context.Add<DirectionalLight>("Sun", world);
        // From above, behind the camera's left shoulder: the faces the camera sees are lit.
        sun.Direction = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
        sun.Ambient = 0.5f;

        var assets = WorldAssets.For(content, context.Content.Scene.World.RoadBlockLength);
        context.Add<CarProvider>(nameof(CarProvider), world).AllCars = assets.Cars;
        var car = BuildCar(context, world);

        var road = context.Add<RoadGenerator>("Road", world);
        road.RoadBlock = assets.RoadBlock;
        road.BlockLength = context.Content.Scene.World.RoadBlockLength;
        road.FutureDistance = context.Content.Scene.World.RoadFutureDistance;

        var spawner = context.Add<CrushableController>("Crushables", world);
        spawner.FutureDistance = context.Content.Scene.World.CrushablesFutureDistance;
        context.Add<CrushableProvider>(nameof(CrushableProvider), world).ProductContentCollection = assets.Crushables;

        BuildCamera(context, world, car);

        var controller = context.Add<MainController>(nameof(MainController), world);
        var purchase = controller.Node.AddComponent<AudioSource>();
        purchase.Clip = ClipSynth.Purchase();
        purchase.Volume = 0.8f;
        controller.PurchaseAudioSource = purchase;

        if (context.Settings.Autoplay is { } autoplay)
        {
            context.Add<AutoplayDriver>(nameof(AutoplayDriver), world).Session = autoplay;
        }
    }

    private static CarDriver BuildCar(GameSceneContext context, Node world)
    {
        var carNode = context.AddNode("Car", world);
        var car = carNode.AddComponent<CarDriver>();
        var scaler = context.AddNode("WheelScaler", carNode);
        var axle = context.AddNode("Axle", scaler);
        var wheel = context.AddNode("Wheel", axle);
        var body = context.AddNode("Body", axle);
        body.AddComponent<BodySpring>();
        car.Car = carNode;
        car.WheelCollider = BuildWheelCollider(context, axle);
        car.WheelScaler = scaler;
        car.Axle = axle;
        car.Wheel = wheel;
        car.Body = body;
        car.CarConfigs = context.Content.Cars;
        return car;
    }

    /// <summary>
    /// The wheel's solid sphere on the crush layer, at the axle so that the scaler sizes it with the wheel; the
    /// car gives it its radius. Only touch tests are meant to see it.
    /// </summary>
    private static SphereCollider BuildWheelCollider(GameSceneContext context, Node axle)
    {
        var node = context.AddNode("WheelCollider", axle);
        // Names the crush layers if nobody has yet, and keeps the wheel from shoving the crushables' own bodies.
        CrushLayers.ApplyCollisionRules();
        node.Layer = LayerMask.NameToLayer(CrushLayers.CRUSH_TRIGGER);
        var collider = node.AddComponent<SphereCollider>();
        collider.IsTrigger = false;
        return collider;
    }

    private static void BuildCamera(GameSceneContext context, Node world, CarDriver car)
    {
        var values = context.Content.Scene.World;
        var shake = context.Add<Shakeable>(nameof(Shakeable), world);
        shake.masterSpeed = values.ShakeSpeed;
        shake.masterSize = values.ShakeSize;
        shake.shakeDuration = values.ShakeDuration;

        var followPivot = context.AddNode("CameraFollowPivot", car.Node);
        followPivot.LocalPosition = values.CameraFollowOffset;
        var lookAtPivot = context.AddNode("CameraLookAtPivot", car.Node);
        lookAtPivot.LocalPosition = values.CameraLookOffset;

        var cameraNode = context.AddNode("Camera", world);
        cameraNode.AddComponent<Camera>().FieldOfView = values.CameraFieldOfView;
        var sky = cameraNode.AddComponent<Skybox>();
        var follow = cameraNode.AddComponent<CameraFollow>();
        follow.FollowPivot = followPivot;
        follow.LookAtPivot = lookAtPivot;
        follow.FollowLerp = values.CameraFollowLerp;
        follow.LookAtLerp = values.CameraLookLerp;
        follow.Shakable = shake;

        context.Add<CameraDriver>(nameof(CameraDriver), world).SkyBox = sky;
    }
}
