/*
 * Chooses the screen edge for IAdvertService.CreateBanner; an unset value is Top.
 */
namespace Dozewell.Engine.Services;

public enum AdPosition
{
    Top,
    Bottom,
}
