/*
 * Carries one key press, queued by InputState.KeyDown and dropped at frame end.
 */
namespace Dozewell.Engine;

public readonly record struct KeyEvent(Key Key, bool Shift);
