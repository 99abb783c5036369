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

public static partial class GameSceneBuilder
{
    public const string WORLD_NODE = "World";

    // The road: blocks of ten units, reaching 36 units ahead and surviving as far behind the car.
    private const float ROAD_BLOCK_LENGTH = 10f;
    private const float ROAD_FUTURE_DISTANCE = 36f;

    // The row of products reaches 16 units ahead: past the right edge of the screen, with some 20 standing.
    private const float CRUSHABLES_FUTURE_DISTANCE = 16f;

    // The camera watches from the near side of the road (−Z, which puts +X on the right of the screen), a little
    // above, aimed ahead of the car so the car rolls on the left third of the screen towards what it will crush.
    private static readonly Vector3 _cameraFollowOffset = new(1.6f, 3.1f, -14f);
    private static readonly Vector3 _cameraLookOffset = new(1.6f, 0.1f, 0f);
    private const float CAMERA_FOLLOW_LERP = 5f;
    private const float CAMERA_LOOK_LERP = 8f;
    private const float CAMERA_FIELD_OF_VIEW = 50f;

    private const float SHAKE_SPEED = 42f;
    private const float SHAKE_SIZE = 0.35f;
    private const float SHAKE_DURATION = 0.45f;

    /// <summary>The car with its wheel and body, the road, the sky camera, the crushables and the game controller.</summary>
    static partial void BuildWorld(GameSceneContext context)
    {
        var content = context.Content;
        var world = context.AddNode(WORLD_NODE);

        var sun = context.Add<DirectionalLight>("Sun", world);
        // From above, behind the camera's left shoulder: the faces the camera sees are lit.
        sun.Direction = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
        sun.Ambient = 0.5f;

        var assets = WorldAssets.For(content, ROAD_BLOCK_LENGTH);
        context.Add<CarProvider>(nameof(CarProvider), world).AllCars = assets.Cars;
        var car = BuildCar(context, world);

        var road = context.Add<RoadGenerator>("Road", world);
        road.RoadBlock = assets.RoadBlock;
        road.BlockLength = ROAD_BLOCK_LENGTH;
        road.FutureDistance = ROAD_FUTURE_DISTANCE;

        var spawner = context.Add<CrushableController>("Crushables", world);
        spawner.FutureDistance = CRUSHABLES_FUTURE_DISTANCE;
        context.Add<CrushableProvider>(nameof(CrushableProvider), world).ProductContentCollection = assets.Crushables;

        BuildCamera(context, world, car);

        var controller = context.Add<MainController>(nameof(MainController), world);
        var purchase = controller.Node.AddComponent<AudioSource>();
        purchase.Clip = ClipSynth.Purchase();
        purchase.Volume = 0.8f;
        controller.PurchaseAudioSource = purchase;

        if (AutoplaySession.Current != null)
        {
            context.Add<AutoplayDriver>(nameof(AutoplayDriver), world);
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
        var shake = context.Add<Shakeable>(nameof(Shakeable), world);
        shake.masterSpeed = SHAKE_SPEED;
        shake.masterSize = SHAKE_SIZE;
        shake.shakeDuration = SHAKE_DURATION;

        var followPivot = context.AddNode("CameraFollowPivot", car.Node);
        followPivot.LocalPosition = _cameraFollowOffset;
        var lookAtPivot = context.AddNode("CameraLookAtPivot", car.Node);
        lookAtPivot.LocalPosition = _cameraLookOffset;

        var cameraNode = context.AddNode("Camera", world);
        cameraNode.AddComponent<Camera>().FieldOfView = CAMERA_FIELD_OF_VIEW;
        var sky = cameraNode.AddComponent<Skybox>();
        var follow = cameraNode.AddComponent<CameraFollow>();
        follow.FollowPivot = followPivot;
        follow.LookAtPivot = lookAtPivot;
        follow.FollowLerp = CAMERA_FOLLOW_LERP;
        follow.LookAtLerp = CAMERA_LOOK_LERP;
        follow.Shakable = shake;

        context.Add<CameraDriver>(nameof(CameraDriver), world).SkyBox = sky;
    }
}
