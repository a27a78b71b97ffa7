/*
 * Feeds LatencyPolicy a written timeline and compares the stream mode it returns at each step. A
 * row uses one policy from start to end, because the answer depends on earlier steps: at 4.9 s a
 * tap made at 0 s still keeps the mode low, and at 5.0 s it no longer does.
 */
using Dozewell.Desktop.Audio;

namespace Dozewell.Desktop.Tests;

public sealed class LatencyPolicyTests
{
    /// <summary>
    /// Steps of (time, audible, input) and the mode expected after each: the stream is corked while nothing is
    /// heard, short while someone is using the app, long otherwise.
    /// </summary>
    [Theory]
    [InlineData("0 - - C", "a silent start keeps the stream corked")]
    [InlineData("0 - i C", "input alone, with nothing to hear, leaves it corked")]
    [InlineData("0 a i L; 4.9 a - L; 5.0 a - H", "a tap's sound starts short and grows long five seconds after the last input")]
    [InlineData("0 a - H; 3 a i L; 7.9 a - L; 8 a - H", "input after a quiet stretch shortens the buffer at once")]
    [InlineData("0 a i L; 1 a - L; 2.4 - - L; 2.5 - - C", "a sound's end corks the stream after 1.5 s of silence, not before")]
    [InlineData("0 a - H; 1 - - H; 1.2 a - H; 2.6 - - H; 4.1 - - C", "a sound started again within the grace keeps the stream")]
    [InlineData("0 a - H; 10 - - C; 12 a i L", "a tap on a corked stream plays it short")]
    public void The_mode_follows_the_person(string steps, string why)
    {
        var policy = new LatencyPolicy();
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var f = step.Split(' ');
            // Only "a" and "i" count as true, so "-" means silent or no input. The invariant
            // culture keeps "4.9" readable under any locale.
            var mode = policy.Next(double.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture), f[1] == "a", f[2] == "i");
            var expected = f[3] switch { "C" => StreamMode.Corked, "L" => StreamMode.Low, _ => StreamMode.High };
            Assert.True(expected == mode, $"{why}: at {f[0]} s expected {expected}, got {mode}");
        }
    }
}
