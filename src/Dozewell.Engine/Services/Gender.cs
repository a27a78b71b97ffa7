/*
 * Targeting value for AdRequest; Unknown comes first, so it is the default.
 */
namespace Dozewell.Engine.Services;

public enum Gender
{
    Unknown,
    Male,
    Female,
}
