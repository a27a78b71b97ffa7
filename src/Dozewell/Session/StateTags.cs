namespace Dozewell.Session;

public static class StateTags
{
    public const string Language = "StateLanguage";
    public const string About = "StateAbout";
    public const string Sleep = "StateSleep";
    public const string SoundNode = "StateSoundNode";

    /// <summary>The tag of a mode, or null for GAME_NONE and values outside 1 to 4.</summary>
    public static string? For(GAMEMODE mode) => mode switch
    {
        GAMEMODE.GAME_LANGUAGE => Language,
        GAMEMODE.GAME_ABOUT => About,
        GAMEMODE.GAME_SLEEP => Sleep,
        GAMEMODE.GAME_SOUNDNODE => SoundNode,
        _ => null,
    };
}
