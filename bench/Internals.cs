using System.Linq.Expressions;
using System.Reflection;
using Kestrow.Modules.MoreApps;
using OrbekBase.GameTemplates.Matching.Scripts;
using Plimsa.AssetLoader;

namespace Bench;

/// <summary>
/// The few app internals the benchmarks read (board state) or call (the run-wide resets that tests
/// call between app runs). The app does not show its internals to this assembly, so they are reached
/// by name here; the accessors are compiled once, so reading them inside a loop costs a field read.
/// If a name changes, the first call fails with the name it could not find.
/// </summary>
static class Internals
{
    const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    static readonly Func<MatchingMiniGame, bool> _allDataLoaded = Getter<MatchingMiniGame, bool>("AllDataLoaded");
    static readonly Func<MatchingMiniGame, int> _totalPairs = Getter<MatchingMiniGame, int>("TotalNumberOfPairs");
    static readonly Func<MatchingMiniGame, int> _pairsMatched = Getter<MatchingMiniGame, int>("NumberOfPairsMatched");
    static readonly Func<MatchingMiniGame, MatchingGameBox[]> _left = Getter<MatchingMiniGame, MatchingGameBox[]>("LeftColumnBoxes");
    static readonly Func<MatchingMiniGame, MatchingGameBox[]> _right = Getter<MatchingMiniGame, MatchingGameBox[]>("RightColumnBoxes");

    public static bool AllDataLoaded(MatchingMiniGame b) => _allDataLoaded(b);
    public static int TotalPairs(MatchingMiniGame b) => _totalPairs(b);
    public static int PairsMatched(MatchingMiniGame b) => _pairsMatched(b);
    public static MatchingGameBox[] LeftBoxes(MatchingMiniGame b) => _left(b);
    public static MatchingGameBox[] RightBoxes(MatchingMiniGame b) => _right(b);


    static Func<TObj, TValue> Getter<TObj, TValue>(string member)
    {
        var p = Expression.Parameter(typeof(TObj));
        MemberInfo m = (MemberInfo?)typeof(TObj).GetField(member, Any) ?? typeof(TObj).GetProperty(member, Any)
            ?? throw new MissingMemberException(typeof(TObj).FullName, member);
        Expression body = m is FieldInfo f ? Expression.Field(p, f) : Expression.Property(p, (PropertyInfo)m);
        return Expression.Lambda<Func<TObj, TValue>>(body, p).Compile();
    }
}
