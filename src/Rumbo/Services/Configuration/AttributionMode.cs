/*
 * Switches install attribution off or to a mock; SettingKey matches these names case-sensitively.
 */
namespace Rumbo.Services.Configuration;

public enum AttributionMode
{
    Disabled,
    Mock,
}
