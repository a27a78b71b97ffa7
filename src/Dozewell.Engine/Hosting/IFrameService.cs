namespace Dozewell.Engine.Hosting;

/// <summary>A service with work to do once a frame, after the scene's own (answers queued since the last frame, a bus's messages).</summary>
public interface IFrameService
{
    void Pump();
}
