/*
 * Picks one of three CJK variants; an unset value is SimplifiedChinese (0).
 */
namespace Dozewell.Desktop.Typography;

internal enum CjkPreference
{
    SimplifiedChinese,
    TraditionalChinese,
    Japanese,
}
