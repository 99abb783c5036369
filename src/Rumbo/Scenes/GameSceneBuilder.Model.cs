/*
 * Populates the scene's model branch: one parent node with the data layer, upgrade and boost
 * models, offline earnings, wallet, indicators, levels, time and power engine beneath it. Authored
 * content flows in by property assignment as each component is added, and components that need
 * each other are linked by hand. That fixes part of the order: the data layer precedes the offline
 * manager, which precedes the economy manager. Sounds are synthesised clips placed on the node of
 * the component that plays them.
 */
using Rumbo.Economy;
using Rumbo.Engine.Audio;
using Rumbo.Levels;
using Rumbo.Model;
using Rumbo.Offline;
using Rumbo.Power;
using Rumbo.Timing;

namespace Rumbo.Scenes;

internal static partial class GameSceneBuilder
{
    public const string MODEL_NODE = "Model";

    /// <summary>
    /// The data access layer with the models of the stage, the wallet, the level manager, offline earnings
    /// and time control. Their views (the indicator template, the offline popup) are wired by the screen.
    /// </summary>
    static partial void BuildModel(GameSceneContext context)
    {
        var content = context.Content;
        var root = context.AddNode(MODEL_NODE);

        var dal = context.Add<DAL>(nameof(DAL), root);
        dal.GameDefinition = content.Definition;
        dal.AutosaveSeconds = content.Scene.Saving.AutosaveSeconds;
        context.Add<UpgradesModel>(nameof(UpgradesModel), root);
        context.Add<BoostsModel>(nameof(BoostsModel), root);

        var offline = context.Add<OfflineManager>(nameof(OfflineManager), root);
        offline.Dal = dal;
        offline.CoinsAudioSource = AddSound(offline.Node, ClipSynth.Coin());

        var economy = context.Add<EconomyManager>(nameof(EconomyManager), root);
        economy.Data = content.Economy;
        economy.TimeToAddVirtualCurrency = content.Scene.Economy.TimeToAddVirtualCurrency;
        economy.MaxUpgradeLevel = content.Scene.Economy.MaxUpgradeLevel;
        economy.OfflineManager = offline;
        // A second source with its own clip on the economy node, so the wallet's coin sound and
        // the offline one play and stop independently.
        economy.CoinAudioSource = AddSound(economy.Node, ClipSynth.Coin());

        context.Add<IndicatorManager>(nameof(IndicatorManager), root);
        context.Add<LevelManager>(nameof(LevelManager), root);
        context.Add<TimeManager>(nameof(TimeManager), root);

        var engine = context.Add<PowerEngine>(nameof(PowerEngine), root);
        // Three sources end up on this one node, so each is stored straight from AddSound's return
        // value; looking one up by type could not tell them apart. Only the hum is set to loop.
        engine.GoSounds = AddSound(engine.Node, ClipSynth.EngineHum());
        engine.GoSounds.Loop = true;
        engine.StartSound = AddSound(engine.Node, ClipSynth.Poof());
        engine.AddBurstSound = AddSound(engine.Node, ClipSynth.Pop());
    }

    private static AudioSource AddSound(Rumbo.Engine.Node node, AudioClip clip)
    {
        var source = node.AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }
}
