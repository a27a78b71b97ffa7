namespace Dozewell.Synth.Core;

/// <summary>A bed a recipe plays under its voices, which restarts with every loop or pass and seeks with it.</summary>
internal interface IBed
{
    void Clear();

    /// <summary>Frame 0 of pass <paramref name="pass"/> (0: the loop itself).</summary>
    void Restart(ulong pass);

    /// <summary>Right after a restart: on to <paramref name="frame"/>.</summary>
    void Seek(long frame);
}
