using System.Collections;
using Dozewell.Engine;
using Dozewell.Engine.Services;
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Notify;

/// <summary>What happens when an alarm or the reminder arrives, and the ringing until the person answers.</summary>
public sealed partial class Notification
{
    private const float HandOverSeconds = 1.5f;

    /// <summary>The full-screen card shown while an alarm rings; any tap or key on it stops the alarm.</summary>
    public GameObject? alarmRinging { get; internal set; }

    /// <summary>
    /// While an alarm rings, one more alarm notification stays scheduled a minute ahead and is moved on
    /// every half minute: if the app is killed or the machine sleeps while it rings, it rings again at the
    /// next start (or on waking) instead of being lost.
    /// </summary>
    public const string RingingKey = "ringing";
    private const double KeeperAheadSeconds = 60;
    private const double KeeperEverySeconds = 30;

    private LocalNotification? _ringing;
    private string? _keeperId;
    private DateTime _keeperMoved;
    private LocalNotification? _invitation;
    private LocalNotification? _arrived;
    private bool _reminderSoundDue;

    /// <summary>Whether an alarm is ringing now.</summary>
    public bool isRinging => _ringing is not null;

    public void DidLaunchWithLocalNotificationEvent(LocalNotification n) => Arrive(n, launch: true);

    public void DidReceiveLocalNotificationEvent(LocalNotification n) => Arrive(n, launch: false);

    private void Arrive(LocalNotification n, bool launch)
    {
        Platform.Log.Write((launch ? "DidLaunchWithLocalNotificationEvent " : "DidReceiveLocalNotificationEvent ") + n);
        var reminder = n.RepeatInterval == RepeatInterval.Day;
        if (reminder)
        {
            Platform.Log.Write(launch ? "Reminder" : "Reminder ");
            // Its sound, once: the rain is made off the frame loop and starts when ready.
            soundScriptObj.PrepareAlarm();
            _reminderSoundDue = true;
            // At the desk the reminder invites; it takes the app over only when answered or already at the bedside.
            if (!launch && gameLogicScriptObj.gameMode != GAMEMODE.GAME_SLEEP)
            {
                _invitation = n;
                Platform.Log.Write("OK: reminder offered");
                Platform.Toast.Show(Text("NotificationTen"), true);
                return;
            }
        }
        else
        {
            Platform.Log.Write("Alarm");
            if (RingsAlready(n)) return;
        }
        HandOver(n);
    }

    /// <summary>The arrival's sequence: withdraw what rang, reload the settings, then the routine of its kind.</summary>
    private void HandOver(LocalNotification n)
    {
        var reminder = n.RepeatInterval == RepeatInterval.Day;
        _invitation = null;
        _arrived = n;
        WithdrawRest(n);
        // The reload appends the stored sound list to the current one: empty it first so it is not doubled.
        Session.Sounds.Clear();
        gameLogicScriptObj.loadPrefs();
        if (reminder)
        {
            StartRoutine(this.reminder(0));
        }
        else
        {
            sleepScript.AlarmHasRung();
            StartRinging(n);
            StartRoutine(alarm(0));
        }
    }

    /// <summary>An alarm while one already rings (its keeper, after a stall or a sleep): it just rings on.</summary>
    private bool RingsAlready(LocalNotification n)
    {
        if (_ringing is null || n.RepeatInterval == RepeatInterval.Day) return false;
        Platform.Log.Write("OK: the alarm rings already");
        WithdrawRest(n);
        MoveKeeper();
        return true;
    }

    /// <summary>
    /// Withdraws the rest of the alarm that arrived (its later repeats) and clears the tray. Another alarm
    /// and the reminder stay as they are; a reminder's arrival withdraws nothing (it re-armed itself).
    /// </summary>
    private void WithdrawRest(LocalNotification n)
    {
        if (n.RepeatInterval == RepeatInterval.Day) return;
        n.UserInfo.TryGetValue(AlarmKey, out var which);
        var rest = new List<string>();
        foreach (var (id, p) in Service.Scheduled)
        {
            if (p.RepeatInterval == RepeatInterval.Day || p.UserInfo.ContainsKey(RingingKey)) continue;
            p.UserInfo.TryGetValue(AlarmKey, out var other);
            if (other == which) rest.Add(id);
        }
        foreach (var id in rest) Service.Cancel(id);
        if (rest.Count > 0) Platform.Log.Write("OK: withdrew the " + rest.Count + " later repeats of the alarm");
    }

    public IEnumerator alarm(float wait) => Arrived(wait, "OK: alarm", "NotificationWakeUp");

    public IEnumerator reminder(float wait) => Arrived(wait, "OK: reminder", "NotificationTen");

    private IEnumerator Arrived(float wait, string line, string toast)
    {
        yield return new WaitSeconds(wait);
        Platform.Log.Write(line);
        StartRoutine(sleepCo1());
        Platform.Toast.Show(Text(toast), true);
        sleepScript.ClearDimming();
        if (_arrived is { } n) WithdrawRest(n);
        sceneControllerScriptObj.oldTag = "";
        yield return null;
    }

    /// <summary>The hand-over routine ("Co"): stops every sound at once, then hands over to the sleep screen 1.5 s later.</summary>
    public IEnumerator sleepCo1()
    {
        soundScriptObj.stopAllMusic();
        yield return new WaitSeconds(HandOverSeconds);
        sleepCo2();
    }

    public void sleepCo2() => gameLogicScriptObj.setGameMode(GAMEMODE.GAME_SLEEP);

    // ---- ringing ----

    private void StartRinging(LocalNotification n)
    {
        _ringing = n;
        MoveKeeper();
        soundScriptObj.PlayAlarm(ring: true);
        alarmRinging?.SetActive(true);
        Platform.Log.Write("OK: alarm ringing until answered");
    }

    /// <summary>Ends the ringing: the rain stops, the card closes and the desktop notification is withdrawn.</summary>
    public void StopAlarm(string how)
    {
        if (_ringing is null) return;
        _ringing = null;
        if (_keeperId is not null) Service.Cancel(_keeperId);
        _keeperId = null;
        soundScriptObj.StopAlarm();
        alarmRinging?.SetActive(false);
        Service.ClearDelivered();
        Platform.Log.Write("OK: alarm stopped by " + how);
    }

    /// <summary>Schedules the ringing alarm's keeper a minute ahead, in place of the one before.</summary>
    private void MoveKeeper()
    {
        if (_ringing is null) return;
        var n = CreateNotification((long)KeeperAheadSeconds, RepeatInterval.None);
        if (_ringing.UserInfo.TryGetValue(AlarmKey, out var which)) n.UserInfo[AlarmKey] = which;
        n.UserInfo[RingingKey] = "1";
        // The new one first: an alarm stays pending throughout (the suspend inhibitor is not let go in between).
        var old = _keeperId;
        _keeperId = Service.Schedule(n);
        if (old is not null) Service.Cancel(old);
        _keeperMoved = Wall.UtcNow;
    }

    /// <summary>The card's Stop control.</summary>
    public void ClickedStopAlarm() => StopAlarm("the Stop control");

    protected override void Update()
    {
        if (_reminderSoundDue && soundScriptObj.AlarmReady)
        {
            _reminderSoundDue = false;
            if (_ringing is null) soundScriptObj.PlayAlarm(ring: false);
        }
        if (_ringing is null) return;
        var elapsed = (Wall.UtcNow - _keeperMoved).TotalSeconds;
        if (elapsed >= KeeperEverySeconds || elapsed < 0) MoveKeeper();
        var input = Scene.Input;
        // Taken before the screens see it: the key that silences the alarm must not also leave a screen or quit.
        if (input.BackPressed)
        {
            input.BackPressed = false;
            StopAlarm("a key");
            return;
        }
        if (input.KeyEvents.Count > 0)
        {
            StopAlarm("a key");
            return;
        }
        foreach (var e in input.PointerEvents)
        {
            if (e.Kind != PointerEventKind.Down) continue;
            StopAlarm("a click");
            return;
        }
    }

    /// <summary>The person answered a desktop notification: an alarm's stops it; the reminder's opens the sleep screen.</summary>
    public void DidAnswerLocalNotificationEvent(LocalNotification n, string answer)
    {
        Platform.Log.Write("DidAnswerLocalNotificationEvent " + answer + " " + n);
        if (n.RepeatInterval != RepeatInterval.Day)
        {
            StopAlarm("the desktop notification (" + answer + ")");
            return;
        }
        if (answer != NotificationAnswers.Open || _invitation is null) return;
        HandOver(_invitation);
    }

    // ---- remote notifications: logged only ----

    public void DidLaunchWithRemoteNotificationEvent(string n) =>
        Platform.Log.Write("Application did launch with remote notification. " + n);

    public void DidReceiveRemoteNotificationEvent(string n) =>
        Platform.Log.Write("Application received remote notification. " + n);

    public void DidFinishRegisterForRemoteNotificationEvent(string deviceToken, string error) =>
        Platform.Log.Write("Request to register for remote notification finished. Error = {0}. " + error);
}
