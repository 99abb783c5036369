/*
 * Checks the car's wheel collider and its effect on crushable products in a booted game. The first
 * test compares the collider with the car's configuration and the physics layers. The second
 * enters the stage that sells sugar, buys sugar, turns on auto drive and steps frames until a
 * crushable has puffed. EnterStageWith does the stage change and returns only once the new stage's
 * controller has started.
 */
using Rumbo.Controller;
using Rumbo.Crushables;
using Rumbo.Engine.Physics;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;
using Rumbo.Tests.Controller;

namespace Rumbo.Tests.World;

/// <summary>The wheel felt by touch in the real game: sugar on the road puffs when the wheel rolls into it.</summary>
public sealed class WheelTouchTests : GameFixture
{
    /// <summary>
    /// Measured in the host's game time, not wall time; it bounds the wait if nothing puffs.
    /// </summary>
    private const float DRIVE_SECONDS = 20f;
    private const int FULL_AUTO_DRIVE = 70;

    [Fact]
    public void The_wheel_is_a_solid_sphere_on_the_crush_layer_of_the_car_radius_under_the_scaler()
    {
        var collider = Car.WheelCollider;

        Assert.NotNull(collider);
        Assert.False(collider.IsTrigger);
        // The mask must hold exactly the wheel's layer bit: a layer of 3, for example, needs a
        // mask of 8.
        Assert.Equal(CrushLayers.CrushTriggerMask, 1 << collider.Node.Layer);
        Assert.Equal(Car.CarConfig.Radius, collider.Radius);
        // Radius is in the node's own space and must stay the configured one; WorldRadius has the
        // wheel's scale multiplied in.
        Assert.Equal(Car.WheelScale * Car.CarConfig.Radius, collider.WorldRadius, 4);
        Assert.Equal(Car.WheelPos, collider.WorldCenter);
        Assert.True(collider.Node.IsDescendantOf(Car.WheelScaler!));
        Assert.True(PhysicsSystem.Of(Host).GetIgnoreLayerCollision(collider.Node.Layer, CrushLayers.CrushableLayer));
    }

    [Fact]
    public void Sugar_on_the_road_puffs_when_the_wheel_rolls_into_it()
    {
        EnterStageWith("sugar");
        var sugar = Dal.GetCurrentStageDefinition().Products.Single(p => p.Id == "sugar");
        // Raises the level to what sugar needs but never lowers one that is already higher.
        State.Level = Math.Max(State.Level, (int)sugar.LevelToUnlock);
        State.CurrencyOwned = Economy.Data.GetItemPrice(sugar);
        Controller.OnProductPurchaseClicked(sugar);
        Assert.All(Spawner.Crushables, c => Assert.IsType<ChalkCrushable>(c));
        Upgrades.State.AutoDriveLevel = FULL_AUTO_DRIVE;

        ChalkCrushable? puffed = null;
        var end = Host.Time.Time + DRIVE_SECONDS;
        // Looks after each single frame and stops at the first puff, so the dust is counted while
        // it is fresh. A hidden graphic is the sign that a piece has puffed.
        while (puffed == null && Host.Time.Time < end)
        {
            Host.RunFrame();
            foreach (var crushable in Spawner.Crushables)
            {
                if (crushable is ChalkCrushable { _graphic.ActiveSelf: false } chalk)
                {
                    puffed = chalk;
                    break;
                }
            }
        }

        Assert.True(puffed != null, $"no sugar puffed; the car went {Car.XPos} units");
        Assert.True(puffed._dustEffect!.ParticleCount > 0);
        Assert.False(puffed._rigidSphere!.Enabled);
        Assert.True(puffed.IsCrushed);
    }

    /// <summary>Buys and enters the stage that sells the product, as a player would, and waits for its game.</summary>
    private void EnterStageWith(string productId)
    {
        // Single throws unless exactly one stage sells the product.
        var stage = Dal.GameDefinition.Stages.Single(s => s.Products.Any(p => p.Id == productId));
        // Kept to tell the old game from the new: the old controller is itself started, so the
        // wait below must demand a different one.
        var controller = Controller;
        State.Level = Math.Max(State.Level, stage.MinLevel);
        State.CurrencyOwned = stage.UnlockCost;
        // The first click buys the stage with exactly its price; the second, further down, enters
        // it.
        controller.OnStageClicked(stage);

        // Enough for the new stage's first product, so it is entered without a question.
        State.CurrencyOwned = Rumbo.Panels.StageSelectionUI.FirstProductCost(Dal, Dal.GameDefinition.Stages.IndexOf(stage));
        controller.OnStageClicked(stage);
        Assert.True(Host.RunUntil(() => InjectSystem.Get<MainController>() is { IsStarted: true } c && c != controller, MAX_BOOT_FRAMES));
        WaitForGame();
        Assert.Same(stage, Dal.GetCurrentStageDefinition());
    }
}
