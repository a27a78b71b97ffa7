/*
 * Lists the icons an image can show; None comes first, so unset fields hold it.
 */
namespace Dozewell.Engine.UI;

public enum IconKind
{
    None,
    Moon, Gear, Padlock, Heart, HeartPlus, List, Mix, Play, Trash, BackArrow, AlarmClock, Timer, Bulb, HalfMoon,
    Calculator, Info, Share, Video, Plus, Minus, Close, MusicNote, NoiseWave, Leaf, Headphones, Pulse, Sparkle, Ear,
    Stars,
}
