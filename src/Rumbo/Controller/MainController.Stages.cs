/*
 * Decides what a press on a stage row does: refuse it, buy the stage, or enter it. The checks run
 * from cheapest refusal to commitment: known stage, not the current one, level, ownership, then
 * money. A stage not yet owned therefore takes two presses, one to pay and another to enter.
 */
using System.Globalization;
using Rumbo.Definitions;
using Rumbo.Engine.Diagnostics;
using Rumbo.Interface;

namespace Rumbo.Controller;

// Unlocking and entering stages. Buying a stage does not enter it; entering one reloads the game scene.
public sealed partial class MainController
{
    public const string NOT_ENOUGH_COINS_TEXT = "Not enough coins";

    /// <summary>Seconds a refused stage press's message stays.</summary>
    public const float REFUSAL_SECONDS = 2.4f;

    public void OnStageClicked(StageDefinition stageDefinition)
    {
        var state = DAL?.GameState;
        if (state == null || EconomyManager == null)
        {
            return;
        }

        var index = DAL!.GameDefinition.Stages.IndexOf(stageDefinition);
        // IndexOf gives -1 for an unknown definition; the upper bound covers a saved state that
        // holds fewer stages than the definition.
        if (index < 0 || index >= state.Stages.Count)
        {
            EngineLog.Error("The pressed stage is not one of the game's stages");
            return;
        }

        if (index == state.StageIndex)
        {
            EngineLog.Info("You are here");
            return;
        }

        if (state.Level < stageDefinition.MinLevel)
        {
            EngineLog.Info("Not enough level");
            Refuse("Reach level " + stageDefinition.MinLevel.ToString(CultureInfo.InvariantCulture));
            return;
        }

        var stageState = state.Stages[index];
        if (!stageState.IsAcquired)
        {
            if (!EconomyManager.CanAfford(stageDefinition.UnlockCost))
            {
                EngineLog.Info("Not enough cash");
                Refuse(NOT_ENOUGH_COINS_TEXT);
                return;
            }

            EconomyManager.AddCurrencyOwnedDelta(-stageDefinition.UnlockCost);
            stageState.IsAcquired = true;
            UI?.TopPanel.StageSelection.Refresh();
            DAL!.SaveSoon();
            return;
        }

        // With less money than the stage's first product, its road would stay empty: ask first.
        var firstProduct = Panels.StageSelectionUI.FirstProductCost(DAL!, index);
        // A first product cost of zero or less skips the question, as does a missing prompt.
        if (firstProduct > 0 && !EconomyManager.CanAfford(firstProduct) && UI?.TopPanel.StageSelection.EntryPrompt is { } prompt)
        {
            // The prompt gets the stage counted from one, so index 2 is asked about as stage 3.
            // StageIndex stays as it is unless the prompt runs the callback.
            prompt.Ask(index + 1, firstProduct, state.CurrencyOwned, () => EnterStage(index));
            return;
        }

        EnterStage(index);
    }

    private void EnterStage(int index)
    {
        // Read again because this can run later, from the prompt's callback.
        var state = DAL?.GameState;
        if (state == null)
        {
            return;
        }

        // Must be set before ChangeStage: the reloaded scene's LoadGame builds its products and
        // car from the current stage.
        state.StageIndex = index;
        UI?.TopPanel.StageSelection.Refresh();
        AppLifeManager?.ChangeStage();
    }

    // The row's press did nothing; the player is told why.
    private static void Refuse(string why) => MessagePrompter.instance?.ShowText(why, false, REFUSAL_SECONDS);
}
