using Dozewell.Engine;

namespace Dozewell.Audio;

/// <summary>
/// Every few seconds lets the clip library drop loops that no source plays any more; a minute after start,
/// and every half hour after, logs what the sounds hold in memory.
/// </summary>
public sealed class LoopHousekeeper : Component
{
    public SynthClips Clips { get; internal set; } = null!;
    public SoundScript Bank { get; internal set; } = null!;
    public const double FirstMemoryReport = 60, MemoryReportEvery = 1800;
    private double _next;
    private double _nextReport = FirstMemoryReport;

    protected override void Update()
    {
        if (Scene.Clock.Time < _next) return;
        _next = Scene.Clock.Time + 5;
        Clips.Housekeep(IsPlaying);
        if (Scene.Clock.Time >= _nextReport)
        {
            _nextReport = Scene.Clock.Time + MemoryReportEvery;
            Clips.ReportMemory();
        }
    }

    private bool IsPlaying(string name) => Bank.Sounding(name);
}
