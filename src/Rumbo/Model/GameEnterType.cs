namespace Rumbo.Model;

/// <summary>How the game scene was entered; stored with the state as its integer value.</summary>
public enum GameEnterType
{
    FirstTime = 0,
    Revisit = 1,
    Restart = 2,
}
