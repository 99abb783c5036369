/*
 * Initialize asks CarProvider for the current stage's car and puts its sky material on the
 * assigned Skybox, so SkyBox must be set first.
 */
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;

namespace Rumbo.World;

/// <summary>Gives the camera the sky of the stage's car.</summary>
public sealed class CameraDriver : InjectBehaviour
{
    private Skybox? _skyBox;

    public Skybox? SkyBox { get => _skyBox; set => _skyBox = value; }

    [Inject]
    private CarProvider? CarProvider { get; set; }

    [Inject]
    private DAL? DAL { get; set; }

    public void Initialize()
    {
        var car = CarProvider?.GetCurrentCar();
        if (car == null || _skyBox == null)
        {
            // The skybox keeps whatever material it had.
            return;
        }

        _skyBox.Material = car.SkyboxMat;
    }
}
