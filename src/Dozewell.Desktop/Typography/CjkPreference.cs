/*
 * Selects which language's face FontSystem tries first for CJK characters.
 */
namespace Dozewell.Desktop.Typography;

public enum CjkPreference
{
    SimplifiedChinese,
    TraditionalChinese,
    Japanese,
}
