using Dozewell.Engine;

namespace Dozewell.Audio;

/// <summary>Every few seconds lets the clip library drop loops that no source plays any more.</summary>
public sealed class LoopHousekeeper : Component
{
    public SynthClips clips = null!;
    public SoundScript bank = null!;
    private double _next;

    protected override void Update()
    {
        if (Scene.Clock.Time < _next) return;
        _next = Scene.Clock.Time + 5;
        clips.Housekeep(IsPlaying);
    }

    private bool IsPlaying(string name)
    {
        foreach (var s in bank._audioSources)
            if (s.Name == name) return s.IsPlaying;
        return false;
    }
}
