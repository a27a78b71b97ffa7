/*
 * Names one style per face; by position, Bold (1) | Italic (2) equals BoldItalic (3).
 */
namespace Dozewell.Desktop.Typography;

internal enum FaceStyle
{
    Regular,
    Bold,
    Italic,
    BoldItalic,
    Thin,
}
