namespace Rumbo.Economy;

/// <summary>One player level of the economy: the experience points needed to complete it.</summary>
public sealed class PlayerLevel
{
    public string Name = "";

    public int Requirement;
}
