using System.Numerics;
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.Physics;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;
using Rumbo.Spawning;

namespace Rumbo.World;

/// <summary>
/// The car: it advances along +X by the power engine's move amount, rolls its wheel without slipping, wears
/// the graphics of the stage's car and sizes its wheel from the strength upgrade.
/// </summary>
/// <remarks>
/// One scene serves every stage, so the scene hands the car the tuning of every car by id and the car takes
/// that of the stage being played; the axle then stands at that car's wheel radius, so the wheel touches the road,
/// and the wheel's collider takes that radius.
/// </remarks>
public sealed class CarDriver : InjectBehaviour
{
    private const float SETUP_BODY_BUMP = 0.32f;
    private const float CRUSH_BODY_BUMP = 0.02f;

    private Node? _car;
    private Node? _wheel;
    private Node? _body;
    private Node? _wheelScaler;
    private Node? _axle;
    private SphereCollider? _wheelCollider;
    private CarConfig _carConfig = new() { Radius = 1f, MinTimeBetweenInstances = 1f };
    private IReadOnlyDictionary<string, CarConfig>? _carConfigs;
    private int _configStage = -1;
    private float _wheelScale;
    private Node? _wheelGraphic;
    private Node? _bodyGraphic;
    private Action<ProductDefinition>? _onCrush;

    /// <summary>Raised with the new wheel scale whenever the wheel is resized.</summary>
    public event Action<float>? OnWheelScaleChanged;

    /// <summary>The node that moves along the road.</summary>
    public Node? Car { get => _car; set => _car = value; }

    /// <summary>The node that rolls; the wheel graphic goes under it.</summary>
    public Node? Wheel { get => _wheel; set => _wheel = value; }

    /// <summary>The node the body graphic goes under; bumps lift it.</summary>
    public Node? Body { get => _body; set => _body = value; }

    /// <summary>The node whose scale sizes the wheel (and the body riding on it), standing on the road.</summary>
    public Node? WheelScaler { get => _wheelScaler; set => _wheelScaler = value; }

    /// <summary>The wheel's centre, under the scaler; placed at the wheel radius of the stage's car.</summary>
    public Node? Axle { get => _axle; set => _axle = value; }

    /// <summary>
    /// The wheel as a solid sphere for the crushables that feel it by touch (the sugar's overlap test), under the
    /// scaler so that it grows with the wheel; it takes the radius of the stage's car.
    /// </summary>
    public SphereCollider? WheelCollider
    {
        get => _wheelCollider;
        set
        {
            _wheelCollider = value;
            if (value != null)
            {
                value.Radius = CarConfig.Radius;
            }
        }
    }

    /// <summary>The tuning of every car by car id; the stage's car id picks one.</summary>
    public IReadOnlyDictionary<string, CarConfig>? CarConfigs { get => _carConfigs; set => _carConfigs = value; }

    public float XPos => _car?.Position.X ?? 0f;

    public float YPos => _car?.Position.Y ?? 0f;

    public Vector3 WheelPos => _wheel?.Position ?? Vector3.Zero;

    /// <summary>The tuning of the stage's car (<see cref="CarConfig.Radius"/> is the unscaled wheel radius).</summary>
    public CarConfig CarConfig
    {
        get
        {
            SyncCarConfig();
            return _carConfig;
        }

        set
        {
            _carConfig = value;
            if (_wheelCollider != null)
            {
                _wheelCollider.Radius = value.Radius;
            }
        }
    }

    /// <summary>0 until the game starts and sizes the wheel.</summary>
    public float WheelScale => _wheelScale;

    [Inject]
    private UpgradesModel? UpgradesModel { get; set; }

    [Inject]
    private CrushableController? _crushableController { get; set; }

    [Inject]
    private DAL? DAL { get; set; }

    public void SetupCar(CarGraphicContainer? carGraphics)
    {
        if (carGraphics == null)
        {
            return;
        }

        SyncCarConfig();
        Node.Destroy(_wheelGraphic);
        _wheelGraphic = Place(carGraphics.Wheel, _wheel);
        Node.Destroy(_bodyGraphic);
        _bodyGraphic = Place(carGraphics.Body, _body);
        ApplyBodyBump(SETUP_BODY_BUMP);
        if (_crushableController != null)
        {
            // Once however often the car is set up: one bump per crush.
            _onCrush ??= OnCrush;
            _crushableController.OnProductCrushed -= _onCrush;
            _crushableController.OnProductCrushed += _onCrush;
        }
    }

    public void Move(float xUnits)
    {
        if (_car == null)
        {
            return;
        }

        _car.Translate(new Vector3(xUnits, 0f, 0f));
        var radius = CarConfig.Radius;
        if (_wheel != null && radius > 0f)
        {
            // Rolling without slipping on the unscaled radius; a bigger wheel does not roll slower.
            var radians = -xUnits / radius;
            var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);
            _wheel.Rotation = Quaternion.Concatenate(_wheel.Rotation, roll);
        }
    }

    public void SetWheelSize()
    {
        if (UpgradesModel == null)
        {
            return;
        }

        var scale = DALExtensions.GetSize(UpgradesModel.Definition.StrengthUpgrade, UpgradesModel.State.StrengthLevel);
        // A table that yields no size (both multipliers 0, or no levels at all) leaves the wheel as built.
        if (scale == 0f || !float.IsFinite(scale))
        {
            scale = 1f;
        }

        _wheelScale = scale;
        if (_wheelScaler != null)
        {
            _wheelScaler.LocalScale = new Vector3(scale);
        }

        OnWheelScaleChanged?.Invoke(scale);
    }

    /// <summary>Lifts the body; its spring brings it back down.</summary>
    public void ApplyBodyBump(float size) => _body?.Translate(new Vector3(0f, size, 0f));

    protected override void OnDestroy()
    {
        if (_crushableController != null && _onCrush != null)
        {
            _crushableController.OnProductCrushed -= _onCrush;
        }

        base.OnDestroy();
    }

    private static Node? Place(Node? template, Node? parent)
    {
        if (template == null || parent == null)
        {
            return null;
        }

        var graphic = Node.Instantiate(template, parent);
        graphic.LocalPosition = Vector3.Zero;
        return graphic;
    }

    private void SyncCarConfig()
    {
        var state = DAL?.GameState;
        if (state == null || _carConfigs == null || state.StageIndex == _configStage)
        {
            return;
        }

        var stages = DAL!.GameDefinition.Stages;
        if (state.StageIndex < 0 || state.StageIndex >= stages.Count)
        {
            return;
        }

        _configStage = state.StageIndex;
        if (_carConfigs.TryGetValue(stages[state.StageIndex].CarId, out var config))
        {
            _carConfig = config;
            if (_axle != null)
            {
                _axle.LocalPosition = new Vector3(0f, config.Radius, 0f);
            }

            if (_wheelCollider != null)
            {
                _wheelCollider.Radius = config.Radius;
            }
        }
    }

    private void OnCrush(ProductDefinition product) => ApplyBodyBump(CRUSH_BODY_BUMP);
}
