using Dozewell.Engine.Audio;

namespace Dozewell.Audio;

/// <summary>Where the bank's clips come from: the synthesised library, or a stand-in for tests that do not listen.</summary>
public interface IClipLibrary
{
    /// <summary>The clip of a sleep sound ("mel1" ... "asmr6"), a click ("buttonBack" ...) or the alarm sound.</summary>
    AudioClip Get(string name);
}
