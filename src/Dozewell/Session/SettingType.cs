/*
 * Tells which kind of value a SettingKey row's stored setting holds.
 */
namespace Dozewell.Session;

public enum SettingType
{
    Int,
    Float,
    Text,
}
