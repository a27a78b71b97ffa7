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
    public void Quit() { QuitRequested = true; QuitCount++; }
}

/// <summary>Fires scheduled notifications by the wall clock when pumped; a daily one re-arms itself.</summary>
public sealed class FakeNotificationService : INotificationService
{
    private readonly IWallClock _clock;
    private int _nextId = 1;

    public FakeNotificationService(IWallClock clock) => _clock = clock;

    public NotificationTypes Registered { get; private set; }
    public Dictionary<string, LocalNotification> Pending { get; } = new();
    public int ClearDeliveredCount { get; private set; }
    public int CancelAllCount { get; private set; }

    public event Action<LocalNotification>? LaunchedWithLocal;
    public event Action<LocalNotification>? ReceivedLocal;
    public event Action<string>? LaunchedWithRemote;
    public event Action<string>? ReceivedRemote;
    public event Action<string, string>? RemoteRegistrationFinished;

    public void RegisterTypes(NotificationTypes types) => Registered |= types;

    public string Schedule(LocalNotification n)
    {
        var id = (_nextId++).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Pending[id] = n;
        return id;
    }

    public void Cancel(string id) => Pending.Remove(id);

    public void CancelAll()
    {
        CancelAllCount++;
        Pending.Clear();
    }

    public void ClearDelivered() => ClearDeliveredCount++;

    public void Pump()
    {
        if (Pending.Count == 0) return;
        var now = _clock.Now;
        foreach (var (id, n) in Pending.OrderBy(p => p.Value.FireDate).ToList())
        {
            if (!Pending.ContainsKey(id) || n.FireDate > now) continue;
            if (n.RepeatInterval == RepeatInterval.Day) n.FireDate = n.FireDate.AddDays(1);
            else Pending.Remove(id);
            ReceivedLocal?.Invoke(n);
        }
    }

    public void SimulateLaunch(LocalNotification n) => LaunchedWithLocal?.Invoke(n);
    public void SimulateRemote(string payload, bool launch)
    {
        if (launch) LaunchedWithRemote?.Invoke(payload);
        else ReceivedRemote?.Invoke(payload);
    }
    public void SimulateRegistration(string token, string error) => RemoteRegistrationFinished?.Invoke(token, error);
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
    public void LoadAd(AdRequest request) => Loads.Add(request);
    public void Show() => Shown = true;
    public void Hide() => Shown = false;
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
    public bool Loaded { get; set; }
    /// <summary>When set, every load request makes a video ready at once.</summary>
    public bool LoadSucceeds { get; set; } = true;
    public int ShowCount { get; private set; }
    public event Action<Reward>? OnAdRewarded;
    public event Action? OnAdClosed;
    public void LoadAd(AdRequest request, string adUnitId)
    {
        Loads.Add((request, adUnitId));
        if (LoadSucceeds) Loaded = true;
    }
    public bool IsLoaded() => Loaded;
    public void Show()
    {
        ShowCount++;
        Loaded = false;
    }
    public void CompleteWithReward(string type = "unlock", double amount = 1) { OnAdRewarded?.Invoke(new Reward(type, amount)); OnAdClosed?.Invoke(); }
    public void CloseEarly() => OnAdClosed?.Invoke();
}

public sealed class FakeAdvertService : IAdvertService
{
    public bool PauseAppWhileShowing { get; set; }
    public bool Initialized { get; private set; }
    public List<FakeBanner> Banners { get; } = new();
    public FakeRewardedVideo Video { get; } = new();
    public IRewardedVideo RewardedVideo => Video;
    public void Initialize(Action<bool> onComplete)
    {
        Initialized = true;
        onComplete(true);
    }
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new FakeBanner { AdUnitId = adUnitId, Size = size, Position = position };
        Banners.Add(b);
        return b;
    }
}
