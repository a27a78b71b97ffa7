namespace Dozewell.Session;

// What the rooms below the controllers (the bank, the notifications, the adverts) ask of the controllers,
// as contracts here at the bottom: the controllers implement them, so no lower room imports the one above.
// Their members keep the names the controllers have always had.

/// <summary>The app object's screen switching and settings reload.</summary>
public interface IGameLogic
{
    GAMEMODE gameMode { get; }
    void setGameMode(GAMEMODE mode);
    void loadPrefs();
}

/// <summary>The scene controller: clearing <see cref="oldTag"/> shows the current screen again.</summary>
public interface ISceneController
{
    string oldTag { get; set; }
}

/// <summary>What an alarm's or the reminder's arrival asks of the sleep screen.</summary>
public interface ISleepScreen
{
    /// <summary>The alarms' switches as the schedule stands.</summary>
    void ShowPendingAlarms();

    /// <summary>An alarm rang: its switch shows off and the next showing stays quiet.</summary>
    void AlarmHasRung();

    /// <summary>The dimming cleared, and kept clear until the person moves its slider.</summary>
    void ClearDimming();
}

/// <summary>The main screen, which receives a category unlocked by a reward.</summary>
public interface IUnlockReceiver
{
    void unlock(int index);
}
