namespace Rumbo.TesselTools.Prefs;

/// <summary>A flag stored as the integer 1 (true) or 0 (false); it reads as its value wherever a bool is wanted.</summary>
internal sealed class BooleanPlayerPrefField : BasePlayerPrefField<bool>
{
    public BooleanPlayerPrefField(string playerPrefKey, bool defaultValue)
        : base(playerPrefKey, defaultValue)
    {
    }

    public static implicit operator bool(BooleanPlayerPrefField field) => field.Value;

    public static bool operator !(BooleanPlayerPrefField field) => !field.Value;

    /// <summary>Compares the value; an absent field equals nothing.</summary>
    public static bool operator ==(BooleanPlayerPrefField? field, bool value) => field is not null && field.Value == value;

    public static bool operator !=(BooleanPlayerPrefField? field, bool value) => !(field == value);

    /// <summary>Two fields are equal only when they are the same field.</summary>
    public static bool operator ==(BooleanPlayerPrefField? a, BooleanPlayerPrefField? b) => ReferenceEquals(a, b);

    public static bool operator !=(BooleanPlayerPrefField? a, BooleanPlayerPrefField? b) => !ReferenceEquals(a, b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Value ? "True" : "False";

    protected override bool GetPlayerPrefData() => Store.GetInt(PlayerPrefKey, DefaultValue ? 1 : 0) == 1;

    protected override void SetPlayerPrefData(bool value)
    {
        Store.SetInt(PlayerPrefKey, value ? 1 : 0);
        Store.Save();
    }
}
