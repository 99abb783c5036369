namespace Rumbo.Tutorial;

/// <summary>Where the tutorial stands: each step waits for the press of one control.</summary>
public enum TutorialStep
{
    NotStarted,
    UnlockProduct,
    TapWheel,
    Collect,
    CollectOnPopup,
    OpenCarTab,
    BuyAutoDrive,
    Finished,
}
