/*
 * Tells which kind of value a SettingKey row holds.
 */
namespace Dozewell.App;

public enum SettingType
{
    Int,
    Float,
    Text,
}
