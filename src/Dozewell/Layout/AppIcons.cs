/*
 * Holds one shared IconId per icon for the layouts to pass to the Ui helpers, and picks the icon
 * for a sound category. For matches on the category's id string and throws for an unknown one, so
 * a new category needs its own arm there. Static fields are initialised in the order they are
 * written, so each icon must stay above All, or All would pick it up before it has its value.
 */
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Layout;

/// <summary>The icons the app's screens use; the host draws each by its id.</summary>
public static class AppIcons
{
    /// <summary>
    /// The string is what the host knows the icon by, so a field can be renamed freely but its
    /// string cannot. A new icon must also be added to All by hand; the list is not derived from
    /// the fields.
    /// </summary>
    public static readonly IconId Moon = new("Moon");
    public static readonly IconId Gear = new("Gear");
    public static readonly IconId Padlock = new("Padlock");
    public static readonly IconId Heart = new("Heart");
    public static readonly IconId HeartPlus = new("HeartPlus");
    public static readonly IconId List = new("List");
    public static readonly IconId Mix = new("Mix");
    public static readonly IconId Play = new("Play");
    public static readonly IconId Trash = new("Trash");
    public static readonly IconId BackArrow = new("BackArrow");
    public static readonly IconId AlarmClock = new("AlarmClock");
    public static readonly IconId Timer = new("Timer");
    public static readonly IconId Bulb = new("Bulb");
    public static readonly IconId HalfMoon = new("HalfMoon");
    public static readonly IconId Calculator = new("Calculator");
    public static readonly IconId Info = new("Info");
    public static readonly IconId Share = new("Share");
    public static readonly IconId Video = new("Video");
    public static readonly IconId Plus = new("Plus");
    public static readonly IconId Minus = new("Minus");
    public static readonly IconId Close = new("Close");
    /// <summary>
    /// From here to Ear the fields follow the arms of For, from "melodies" for MusicNote to "asmr"
    /// for Ear.
    /// </summary>
    public static readonly IconId MusicNote = new("MusicNote");
    public static readonly IconId NoiseWave = new("NoiseWave");
    public static readonly IconId Leaf = new("Leaf");
    public static readonly IconId Headphones = new("Headphones");
    public static readonly IconId Pulse = new("Pulse");
    public static readonly IconId Sparkle = new("Sparkle");
    public static readonly IconId Ear = new("Ear");
    /// <summary>A few stars; over a whole screen the host strews a starfield instead.</summary>
    public static readonly IconId Stars = new("Stars");

    /// <summary>Every id above, in the order the widget demonstration shows them.</summary>
    public static readonly IReadOnlyList<IconId> All =
    [
        Moon, Gear, Padlock, Heart, HeartPlus, List, Mix, Play, Trash, BackArrow, AlarmClock, Timer, Bulb, HalfMoon,
        Calculator, Info, Share, Video, Plus, Minus, Close, MusicNote, NoiseWave, Leaf, Headphones, Pulse, Sparkle, Ear,
        Stars,
    ];

    /// <summary>A sound category's icon, on its header and its tiles.</summary>
    public static IconId For(SoundCategory category) => category.Id switch
    {
        "melodies" => MusicNote,
        "white" => NoiseWave,
        "nature" => Leaf,
        "binaural" => Headphones,
        "isochronic" => Pulse,
        "diverse" => Sparkle,
        "asmr" => Ear,
        _ => throw new ArgumentOutOfRangeException(nameof(category), category.Id, "no icon for this category"),
    };
}
