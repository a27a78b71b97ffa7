/*
 * Stands in for the platform services in memory, so tests can run the app headless and then check
 * what it asked for. Calls are recorded in lists, counters and flags, and events fire only when a
 * test calls a raising method or pumps notifications. The notification fake is more than a
 * recorder: it wraps a NotificationSchedule run by the given clock, and what falls due waits there
 * until Pump drains it. The advert service hands out one shared rewarded video and a new banner
 * per request, keeping both reachable so that a test can drive them.
 */
using Dozewell.Engine.Services;
using Dozewell.Engine.Time;

namespace Dozewell.Engine.Testing;

public sealed class FakeDevice : IDevice
{
    public ScreenSleep ScreenSleep { get; set; } = ScreenSleep.SystemSetting;
    public Orientations AutoRotation { get; set; }
    public Orientations Orientation { get; set; }
    public int TargetFrameRate { get; set; } = -1;
    public bool RunInBackground { get; set; }
    public bool FullScreen { get; set; } = true;
    public string DeviceName { get; set; } = "test-laptop";
    public float Dpi { get; set; } = 96;
    public bool QuitRequested { get; private set; }
    public int QuitCount { get; private set; }
    /// <summary>
    /// Only records the request and returns, so the caller carries on and repeated quits show up in
    /// QuitCount.
    /// </summary>
    public void Quit() { QuitRequested = true; QuitCount++; }
}

/// <summary>
/// The desktop's schedule (a file in the test's folder when given, so a restart keeps it) fired by the
/// manual wall clock when pumped, without a desktop to show anything on: what would be shown is recorded.
/// </summary>
public sealed class FakeNotificationService : INotificationService
{
    private readonly NotificationSchedule _schedule;

    public FakeNotificationService(IWallClock clock, string? path = null, ILog? log = null)
    {
        // Without a log, messages go to a new MemoryLog that this class does not expose.
        _schedule = new NotificationSchedule(path, clock, log ?? new MemoryLog());
    }

    public NotificationTypes Registered { get; private set; }
    /// <summary>
    /// Copies the schedule's entries into a new dictionary on each read, so a held result does not
    /// follow later changes.
    /// </summary>
    public IReadOnlyDictionary<string, LocalNotification> Pending => _schedule.Pending.ToDictionary(p => p.Key, p => p.Value);
    public IReadOnlyList<KeyValuePair<string, LocalNotification>> Scheduled => _schedule.Pending;
    public bool AlarmPending => _schedule.AlarmPending;
    public int ClearDeliveredCount { get; private set; }
    public int CancelAllCount { get; private set; }
    /// <summary>Every delivery in order, missed ones included.</summary>
    public List<Delivery> Delivered { get; } = new();
    /// <summary>Missed one-shot notifications, reported together once per pump.</summary>
    public List<IReadOnlyList<Delivery>> MissedReports { get; } = new();

    public event Action<LocalNotification>? LaunchedWithLocal;
    public event Action<LocalNotification>? ReceivedLocal;
    public event Action<string>? LaunchedWithRemote;
    public event Action<string>? ReceivedRemote;
    public event Action<string, string>? RemoteRegistrationFinished;
    public event Action<LocalNotification, string>? Answered;

    /// <summary>
    /// Flags are OR-ed in, so a later call adds types and never removes earlier ones.
    /// </summary>
    public void RegisterTypes(NotificationTypes types) => Registered |= types;

    /// <summary>How often "an alarm is pending" turned false (a desktop would let its suspend inhibitor go).</summary>
    public int AlarmPendingDrops { get; private set; }
    /// <summary>
    /// AlarmPending as the last call of Changed saw it, needed to tell a drop from a value that was
    /// already false.
    /// </summary>
    private bool _alarmWasPending;

    public string Schedule(LocalNotification n)
    {
        var id = _schedule.Schedule(n);
        Changed();
        return id;
    }

    public void Cancel(string id)
    {
        _schedule.Cancel(id);
        Changed();
    }

    public void CancelAll()
    {
        CancelAllCount++;
        _schedule.CancelAll();
        Changed();
    }

    /// <summary>
    /// Must run after the schedule was edited, since it compares the new state with the remembered
    /// one. Successive values of true, true, false, false count one drop, at the third call.
    /// </summary>
    private void Changed()
    {
        var now = _schedule.AlarmPending;
        if (_alarmWasPending && !now) AlarmPendingDrops++;
        _alarmWasPending = now;
    }

    /// <summary>
    /// Counts the call only; Delivered keeps its entries, so tests can still read the history.
    /// </summary>
    public void ClearDelivered() => ClearDeliveredCount++;

    /// <summary>
    /// Takes deliveries until none is due. Handlers run inside the loop, so whatever they schedule
    /// or cancel takes effect before the next TakeDue. An exception from a handler leaves before
    /// the missed report and the save.
    /// </summary>
    public void Pump()
    {
        List<Delivery>? missed = null;
        while (_schedule.TakeDue(out var d))
        {
            Delivered.Add(d);
            switch (d.Kind)
            {
                // Missed deliveries raise no event here. With two missed and one launch due,
                // Delivered grows by three, LaunchedWithLocal fires once and MissedReports gains
                // one list of two. The list is created on first need, so a pump without missed
                // ones adds no empty report.
                case DeliveryKind.Missed: (missed ??= new()).Add(d); break;
                case DeliveryKind.Launch: LaunchedWithLocal?.Invoke(d.Notification); break;
                default: ReceivedLocal?.Invoke(d.Notification); break;
            }
        }
        if (missed is not null) MissedReports.Add(missed);
        // Saving comes last so that the deliveries taken and the handlers' own changes are written
        // together.
        _schedule.Save();
    }

    /// <summary>The person answers the last delivered notification (its Stop action, a click on it, closing it).</summary>
    public void Answer(string answer)
    {
        // Missed deliveries are passed over: after a launch followed by a missed one, the answer
        // goes to the launch. Nothing is used up, so answering twice raises the event twice for
        // the same notification.
        var last = Delivered.LastOrDefault(d => d.Kind != DeliveryKind.Missed);
        if (last.Notification is not null) Answered?.Invoke(last.Notification, answer);
    }

    /// <summary>
    /// Raises the event directly, past the schedule, so Delivered and Pending stay as they were.
    /// </summary>
    public void SimulateLaunch(LocalNotification n) => LaunchedWithLocal?.Invoke(n);
    public void SimulateRemote(string payload, bool launch)
    {
        if (launch) LaunchedWithRemote?.Invoke(payload);
        else ReceivedRemote?.Invoke(payload);
    }
    public void SimulateRegistration(string token, string error) => RemoteRegistrationFinished?.Invoke(token, error);

    /// <summary>Writes what changed (the host also does it every frame).</summary>
    public void Save() => _schedule.Save();
}

public sealed class FakeToast : IToast
{
    public List<(string Text, bool Long)> Shown { get; } = new();
    public void Show(string text, bool longDuration) => Shown.Add((text, longDuration));
}

public sealed class FakeAnalytics : IAnalytics
{
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;
    public bool CollectionEnabled { get; set; }
    public int Checks { get; private set; }
    /// <summary>
    /// The task is already complete when returned, and it carries the Status of that moment;
    /// changing Status affects later checks only.
    /// </summary>
    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        Checks++;
        return Task.FromResult(Status);
    }
}

public sealed class FakeShare : IShare
{
    public List<ShareRequest> Shared { get; } = new();
    public void Share(ShareRequest request) => Shared.Add(request);
}

public sealed class FakeOpener : IOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

public sealed class DictionaryResources : IResources
{
    public Dictionary<string, string> Texts { get; } = new();
    public Func<string, string?>? Fallback { get; set; }
    /// <summary>
    /// An entry in Texts wins over Fallback, which is asked only for missing names; with neither,
    /// the result is null.
    /// </summary>
    public string? LoadText(string name) => Texts.TryGetValue(name, out var t) ? t : Fallback?.Invoke(name);
}

public sealed class FakeBanner : IBannerView
{
    public List<AdRequest> Loads { get; } = new();
    public bool Shown { get; private set; }
    public bool Destroyed { get; private set; }
    public string AdUnitId { get; init; } = "";
    public AdSize Size { get; init; }
    public AdPosition Position { get; init; }
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;
    /// <summary>
    /// Records the request without raising anything; the test decides the outcome through
    /// RaiseLoaded or RaiseFailed.
    /// </summary>
    public void LoadAd(AdRequest request) => Loads.Add(request);
    public void Show() => Shown = true;
    public void Hide() => Shown = false;
    /// <summary>
    /// Sets its own flag only, so Shown keeps its last value.
    /// </summary>
    public void Destroy() => Destroyed = true;
    public void RaiseLoaded() => OnAdLoaded?.Invoke();
    public void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(message);
    public void RaiseOpening() => OnAdOpening?.Invoke();
    public void RaiseClosed() => OnAdClosed?.Invoke();
    public void RaiseLeaving() => OnAdLeavingApplication?.Invoke();
}

public sealed class FakeRewardedVideo : IRewardedVideo
{
    public List<(AdRequest Request, string Unit)> Loads { get; } = new();
    /// <summary>
    /// Settable so that a test can make a video ready, or take it away, without a load request.
    /// </summary>
    public bool Loaded { get; set; }
    /// <summary>When set, every load request makes a video ready at once.</summary>
    public bool LoadSucceeds { get; set; } = true;
    public int ShowCount { get; private set; }
    public event Action<Reward>? OnAdRewarded;
    public event Action? OnAdClosed;
    public void LoadAd(AdRequest request, string adUnitId)
    {
        Loads.Add((request, adUnitId));
        // When loading is set to fail, the request is still recorded and Loaded keeps its earlier
        // value.
        if (LoadSucceeds) Loaded = true;
    }
    public bool IsLoaded() => Loaded;
    /// <summary>
    /// Uses up the loaded video, so another load is needed before IsLoaded is true again. No event
    /// fires until the test calls CompleteWithReward or CloseEarly.
    /// </summary>
    public void Show()
    {
        ShowCount++;
        Loaded = false;
    }
    /// <summary>
    /// The reward is raised before the close, so close handlers can already see that it was earned;
    /// CloseEarly raises the close alone.
    /// </summary>
    public void CompleteWithReward(string type = "unlock", double amount = 1) { OnAdRewarded?.Invoke(new Reward(type, amount)); OnAdClosed?.Invoke(); }
    public void CloseEarly() => OnAdClosed?.Invoke();
}

public sealed class FakeAdvertService : IAdvertService
{
    public bool PauseAppWhileShowing { get; set; }
    public bool Initialized { get; private set; }
    public List<FakeBanner> Banners { get; } = new();
    /// <summary>
    /// The same object as RewardedVideo, typed as the fake so that tests reach its raising methods.
    /// </summary>
    public FakeRewardedVideo Video { get; } = new();
    public IRewardedVideo RewardedVideo => Video;
    public void Initialize(Action<bool> onComplete)
    {
        Initialized = true;
        // Reports success synchronously, before Initialize returns.
        onComplete(true);
    }
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new FakeBanner { AdUnitId = adUnitId, Size = size, Position = position };
        // Keeps the very instance the caller receives, so events raised on it reach the caller's
        // handlers.
        Banners.Add(b);
        return b;
    }
}
