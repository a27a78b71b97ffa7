namespace Dozewell.Engine;

/// <summary>Something that decides at the end of a frame whether what changed during it is a visible change.</summary>
public interface ISettlesAtFrameEnd
{
    void Settle();
}
