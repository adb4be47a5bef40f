using Plimsa.GameUtils;

namespace App.Tests.Utilities;

/// <summary>
/// Stands in for the shared generator while alive: records the bounds of every draw and answers with the
/// given rule (min + pick(min, max) by default the real generator's choice). Puts the old one back when disposed.
/// </summary>
sealed class ScriptedRandom : Random, IDisposable
{
    readonly Random _previous;
    readonly Func<int, int, int>? _pick;
    public List<(int Min, int Max)> Draws { get; } = new();

    public ScriptedRandom(Func<int, int, int>? pick = null)
    {
        _pick = pick;
        _previous = SharedRandom.Generator;
        SharedRandom.Generator = this;
    }

    public static ScriptedRandom AlwaysHighest() => new((min, max) => max - 1);
    public static ScriptedRandom AlwaysLowest() => new((min, max) => min);

    public override int Next(int minValue, int maxValue)
    {
        Draws.Add((minValue, maxValue));
        return _pick?.Invoke(minValue, maxValue) ?? _previous.Next(minValue, maxValue);
    }

    public override int Next() => throw new InvalidOperationException("The shared generator is drawn with bounds only.");
    public override int Next(int maxValue) => throw new InvalidOperationException("The shared generator is drawn with bounds only.");
    public override double NextDouble() => throw new InvalidOperationException("The shared generator is drawn with bounds only.");

    public void Dispose() => SharedRandom.Generator = _previous;
}
