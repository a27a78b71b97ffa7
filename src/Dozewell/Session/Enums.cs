namespace Dozewell.Session;

/// <summary>The screen modes; each of 1 to 4 has its state tag.</summary>
public enum GAMEMODE
{
    GAME_NONE = 0,
    GAME_LANGUAGE = 1,
    GAME_ABOUT = 2,
    GAME_SLEEP = 3,
    GAME_SOUNDNODE = 4,
}

/// <summary>The sleep screen's timer choice.</summary>
public enum SLEEP_TIME
{
    /// <summary>Never set by the app.</summary>
    minutes10 = 0,
    /// <summary>The 90-minute countdown is on (the name is historical).</summary>
    minutes60 = 1,
    /// <summary>No countdown.</summary>
    minutesForever = 2,
}

/// <summary>The sound identifier: 0 to 41 are the sleep sounds (and their bank index); 42 and 43 are no sleep sounds.</summary>
public enum SOUND
{
    mel1, mel2, mel3, mel4, mel5, mel6, mel7, mel8,
    noise1, noise2, noise3, noise4, noise5,
    nature1, nature2, nature3, nature4, nature5,
    binaural1, binaural2, binaural3, binaural4, binaural5, binaural6,
    isochronic1, isochronic2, isochronic3, isochronic4, isochronic5, isochronic6,
    diverse1, diverse2, diverse3, diverse4, diverse5, diverse6,
    asmr1, asmr2, asmr3, asmr4, asmr5, asmr6,
    click1 = 42,
    click2 = 43,
}
