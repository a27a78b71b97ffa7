using Dozewell.Engine.Services;

namespace Dozewell.Desktop.Services;

/// <summary>Toasts drawn by the host: one at a time, a newer one replaces the older.</summary>
internal sealed class HostToast : IToast
{
    public const double LongSeconds = 3.5;
    public const double ShortSeconds = 2.0;
    public const double FadeSeconds = 0.3;

    private readonly ILog _log;

    public HostToast(ILog log) => _log = log;

    public string? Text { get; private set; }
    public double Age { get; private set; }
    public double Duration { get; private set; }
    public int Version { get; private set; }

    public bool Visible => Text is not null;

    /// <summary>0..1: fades in, holds, fades out.</summary>
    public float Opacity
    {
        get
        {
            if (Text is null) return 0;
            var a = Math.Min(Age / FadeSeconds, (Duration - Age) / FadeSeconds);
            return (float)Math.Clamp(a, 0, 1);
        }
    }

    public void Show(string text, bool longDuration)
    {
        Text = text ?? "";
        Age = 0;
        Duration = longDuration ? LongSeconds : ShortSeconds;
        Version++;
        _log.Write("Toast: " + Text);
    }

    /// <summary>Steps the toast's time; true while it still needs drawing.</summary>
    public bool Step(double dt)
    {
        if (Text is null) return false;
        Age += dt;
        if (Age < Duration) return true;
        Text = null;
        return true;
    }
}
