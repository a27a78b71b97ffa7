/*
 * Indexes FontSystem's per-style arrays, whose length is five.
 */
namespace Dozewell.Desktop.Typography;

public enum FaceStyle
{
    Regular,
    Bold,
    Italic,
    BoldItalic,
    Thin,
}
