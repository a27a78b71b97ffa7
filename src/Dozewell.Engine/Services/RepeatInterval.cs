/*
 * Names a repeat period; an unset value is None, which is 0.
 */
namespace Dozewell.Engine.Services;

public enum RepeatInterval
{
    None,
    Day,
}
