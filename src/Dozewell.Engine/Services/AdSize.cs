/*
 * Chooses the banner format for IAdvertService.CreateBanner; an unset value is Banner.
 */
namespace Dozewell.Engine.Services;

public enum AdSize
{
    Banner,
    SmartBanner,
}
