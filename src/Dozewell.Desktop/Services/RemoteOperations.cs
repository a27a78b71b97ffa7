/*
 * Carries out one remote request against the live app and turns the result into a line of text for
 * the caller. Run picks the branch by verb. PlaySound, PlayFavourite and Timer first look at which
 * screen is showing, because that decides whether they act, refuse or ask to be tried again. A
 * null answer means "not yet": the service's Pump keeps the request and calls Run with it on a
 * later frame until its deadline passes. App state is read and changed here without locks, so
 * calls belong on the frame loop.
 */
using System.Globalization;
using System.Text;
using Dozewell.App;
using Dozewell.Engine;
using Dozewell.Engine.Services;
using Dozewell.Session;

namespace Dozewell.Desktop.Services;

/// <summary>
/// What a second start's requests do to the app, on the frame loop: the same steps the user's taps take, with
/// the same guards (a locked category stays locked, a tap during a fade waits, a favourite starts its sleep
/// session). A request the app cannot take where it is says why, naming what to do instead.
/// </summary>
internal sealed class RemoteOperations(MediaControl media, Platform platform, Action raise, Action quit)
{
    /// <summary>
    /// Looked up afresh at each use, since the screen can change between two tries of one request.
    /// With no scene controller Tag is "", which matches no screen tag, so the sound requests wait.
    /// </summary>
    private ScreenSleepScript Sleep => media.sleepScript;
    private ScreenSoundNodeScript? Main => media.gameLogicScr.screenSoundNodeScript;
    private string Tag => media.gameLogicScr.sceneControllerObj?.Tag ?? "";

    /// <summary>The answer, or null when the app cannot answer yet (the first screen not up, a fade still running).</summary>
    public RemoteAnswer? Run(RemoteRequest request)
    {
        // The same request may come through here on many frames, so a branch that returns null
        // must bear being run again.
        switch (request.Verb)
        {
            case RemoteVerb.Show:
                raise();
                return RemoteAnswer.Ok("Dozewell's window is shown");
            case RemoteVerb.Quit:
                // The callback has to return for the caller to hear anything: Pump sends the
                // answer only after Run has come back.
                quit();
                return RemoteAnswer.Ok("Dozewell quits");
            case RemoteVerb.Status:
                return RemoteAnswer.Ok(Status());
            case RemoteVerb.Pause:
                // Having nothing to pause counts as done, not refused, so a script may pause twice
                // without an error.
                if (media.Status != MediaStatus.Playing) return RemoteAnswer.Ok("Nothing plays; nothing to pause");
                media.Pause();
                return RemoteAnswer.Ok("Paused: " + media.Title);
            case RemoteVerb.Resume:
                if (!media.IsPaused) return RemoteAnswer.Ok(media.Status == MediaStatus.Playing ? "Already playing: " + media.Title : "Nothing is paused");
                media.Play();
                return RemoteAnswer.Ok("Playing again: " + media.Title);
            case RemoteVerb.Stop:
                if (media.Status == MediaStatus.Stopped) return RemoteAnswer.Ok("Nothing plays");
                media.Stop();
                return RemoteAnswer.Ok("Stopped");
            case RemoteVerb.PlaySound:
                return PlaySound(request.Argument);
            case RemoteVerb.PlayFavourite:
                return PlayFavourite(request.Number);
            case RemoteVerb.Timer:
                return Timer(request.Number);
            default:
                return RemoteAnswer.Refused("unknown request");
        }
    }

    private RemoteAnswer? PlaySound(string name)
    {
        // The name must both parse and be a sleep sound, as the catalog can know sounds that are
        // not. Printable cuts the echoed name to 40 characters and masks control characters.
        if (!SoundCatalog.TryParse(name, out var sound) || !SoundCatalog.IsSleepSound(sound))
            return RemoteAnswer.Refused($"Dozewell has no sound named '{RemoteRequest.Printable(name)}' (the names are mel1 to mel8, noise1 to noise5, nature1 to nature5, binaural1 to binaural6, isochronic1 to isochronic6, diverse1 to diverse6, asmr1 to asmr6)");
        // Refused at once rather than with null, because waiting would not end the session.
        if (Tag == StateTags.Sleep) return RemoteAnswer.Refused("a sleep session is on; stop it first (dozewell --stop)");
        if (Main is not { } main || Tag != StateTags.SoundNode) return null;
        var info = SoundCatalog.Info(sound);
        var title = platform.Text(sound.ToString(), name);
        // Any flag other than 1 counts as locked, and it is looked at only for categories that can
        // be locked.
        if (info.Category.Lockable && main.LockFlag(info.Category.CategoryIndex) != 1)
            return RemoteAnswer.Refused($"{title} is in a locked category; unlock it in Dozewell's window first");
        // Both conditions are needed: a listed sound that is paused or stopped goes on to the tap
        // below.
        if (Sleep.soundInList(sound) && media.Status == MediaStatus.Playing) return RemoteAnswer.Ok("Already playing: " + title);
        // A tap is not taken while the screen hands over, a card is open or a fade runs: wait for the next frame.
        if (main.HandingOver || media.soundScriptObj.buttonLocked || media.gameLogicScr.messOn != -1) return null;
        main.SoundButtonTapped(sound);
        // The sound list shows whether the tap was taken. If it was not, null brings the request
        // back to tap again next frame.
        return Sleep.soundInList(sound) ? RemoteAnswer.Ok("Playing: " + title) : null;
    }

    private RemoteAnswer? PlayFavourite(int number)
    {
        if (Tag == StateTags.Sleep) return RemoteAnswer.Refused("a sleep session is on; stop it first (dozewell --stop)");
        if (Main is not { } main || Tag != StateTags.SoundNode) return null;
        var favourites = Sleep.favouritesScript.favouritesList;
        // The request's own check only bounds the number by the maximum; this one compares it with
        // what is saved. With 2 saved, number 3 is refused.
        if (number > favourites.Count)
            return RemoteAnswer.Refused(favourites.Count == 0 ? "no favourite is saved yet" : $"only {favourites.Count} favourite{(favourites.Count == 1 ? " is" : "s are")} saved");
        if (main.HandingOver || media.gameLogicScr.messOn != -1) return null;
        // Callers count from 1 and the list from 0, so favourite 1 is index 0.
        main.clickedSleep(number - 1);
        // HandingOver was false just above, so finding it true now means the tap started the
        // change to the sleep screen.
        return main.HandingOver ? RemoteAnswer.Ok($"Playing favourite {number} on the sleep screen") : RemoteAnswer.Refused($"favourite {number} cannot be played (see Dozewell's log)");
    }

    private RemoteAnswer Timer(int minutes)
    {
        if (Tag != StateTags.Sleep)
            return RemoteAnswer.Refused("the timer runs on the sleep screen; start a session first (dozewell --play favourite N, or Sleep in the window)");
        var sleep = Sleep;
        if (minutes == 0)
        {
            sleep.sleepTime = SLEEP_TIME.minutesForever;
            platform.Settings.SetInt(SettingsKeys.sleepTime, (int)SLEEP_TIME.minutesForever);
            platform.Settings.Save();
            return RemoteAnswer.Ok("The timer is off; the sounds play on");
        }
        // minutes60 serves as the countdown mode for any length; the real length goes in
        // timeSleep, so 45 minutes becomes 2700 seconds. The saved setting holds the mode, not the
        // minutes asked for.
        sleep.sleepTime = SLEEP_TIME.minutes60;
        sleep.timeSleep = minutes * 60f;
        platform.Settings.SetInt(SettingsKeys.sleepTime, (int)SLEEP_TIME.minutes60);
        platform.Settings.Save();
        return RemoteAnswer.Ok($"The sounds fade out in {Duration(minutes * 60)}");
    }

    /// <summary>One line: what plays (or is paused), the sleep timer, the next alarm and the bedtime reminder.</summary>
    public string Status()
    {
        var sb = new StringBuilder();
        sb.Append(media.Status switch
        {
            MediaStatus.Playing => "Playing: " + media.Title,
            MediaStatus.Paused => "Paused: " + media.Title,
            _ => "Nothing plays",
        });
        // Seconds are rounded up, so 0.4 s left reads "1 s" and not "0 s".
        if (Tag == StateTags.Sleep && Sleep.sleepTime == SLEEP_TIME.minutes60 && Sleep.timeSleep >= 0)
            sb.Append("; timer: ").Append(Duration((int)MathF.Ceiling(Sleep.timeSleep))).Append(" left");
        else sb.Append("; no timer");
        var now = platform.WallClock.Now;
        DateTime? alarm = null, reminder = null;
        // One pass finds the earliest of both kinds: a daily repeat is taken as the bedtime
        // reminder, anything else as an alarm unless it carries the ringing key.
        foreach (var (_, n) in platform.Notifications.Scheduled)
        {
            if (n.RepeatInterval == RepeatInterval.Day)
            {
                if (reminder is null || n.FireDate < reminder) reminder = n.FireDate;
                continue;
            }
            if (n.UserInfo.ContainsKey(Notify.Notification.RingingKey)) continue;
            if (alarm is null || n.FireDate < alarm) alarm = n.FireDate;
        }
        sb.Append(alarm is { } a ? "; alarm: " + When(a, now) : "; no alarm");
        if (reminder is { } r) sb.Append("; bedtime reminder: daily at ").Append(r.ToString("HH:mm", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>
    /// Compares calendar days, not hours: at 23:50, an alarm for 00:10 is "tomorrow". A day already
    /// past gets the full date.
    /// </summary>
    private static string When(DateTime at, DateTime now) =>
        at.Date == now.Date ? "today at " + at.ToString("HH:mm", CultureInfo.InvariantCulture)
        : at.Date == now.Date.AddDays(1) ? "tomorrow at " + at.ToString("HH:mm", CultureInfo.InvariantCulture)
        : at.ToString("yyyy-MM-dd 'at' HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Below an hour minutes round up, from an hour on they round down: 61 gives "2 min", 3599 "60
    /// min", 3659 "1 h 00 min", 5400 "1 h 30 min".
    /// </summary>
    private static string Duration(int seconds) =>
        seconds >= 3600 ? $"{seconds / 3600} h {seconds / 60 % 60:00} min" : seconds >= 60 ? $"{(seconds + 59) / 60} min" : $"{seconds} s";
}
