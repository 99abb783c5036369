/*
 * Looks cars up by linear search over an assigned array; GetCurrentCar reads the stage's car id
 * and passes it to GetCar.
 */
using Rumbo.Engine.Diagnostics;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;

namespace Rumbo.World;

/// <summary>Finds the graphics of a car by its id, and those of the stage being played.</summary>
public sealed class CarProvider : InjectBehaviour
{
    private CarGraphicContainer[] _allCars = [];

    public CarGraphicContainer[] AllCars { get => _allCars; set => _allCars = value ?? []; }

    [Inject]
    private DAL? DAL { get; set; }

    public CarGraphicContainer? GetCar(string carId)
    {
        foreach (var car in _allCars)
        {
            // Case matters, so "Car_van" misses "car_van"; with duplicate ids the first entry
            // wins.
            if (string.Equals(car.CarId, carId, StringComparison.Ordinal))
            {
                return car;
            }
        }

        EngineLog.Error("Did not find car " + carId + " to provide in CarProvider");
        return null;
    }

    public CarGraphicContainer? GetCurrentCar()
    {
        if (DAL?.GameState == null)
        {
            // Without a game state there is no stage to read, so null comes back with no error
            // logged.
            return null;
        }

        return GetCar(DALExtensions.GetCurrentStageDefinition(DAL).CarId);
    }
}
