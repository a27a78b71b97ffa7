/*
 * Serves texts from memory: an entry in Texts wins, then Fallback is asked, and without one the
 * result is null.
 */
using Dozewell.Engine.Services;

namespace Dozewell.Engine.Testing;

public sealed class DictionaryResources : IResources
{
    public Dictionary<string, string> Texts { get; } = new();
    public Func<string, string?>? Fallback { get; set; }
    public string? LoadText(string name) => Texts.TryGetValue(name, out var t) ? t : Fallback?.Invoke(name);
}
