using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;

namespace App.Tests.Architecture;

/// <summary>
/// The app keeps its services and state in one object per run. Every mutable static field in the
/// app assembly is state that outlives a run and leaks between tests, so their number is held down.
/// </summary>
[Collection(Beside.FilesOnly)]
public class StaticStateTests
{
    // Raise only with a reason written beside the field that needs it.
    const int Limit = 2;

    /// <summary>Static fields that can be written after the type is initialised: not readonly, not
    /// const; backing fields of static auto-properties with a setter count, compiler-made types
    /// (lambda and delegate caches, state machines) do not.</summary>
    internal static List<string> MutableStaticFields(Assembly assembly)
    {
        var found = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            if (IsCompilerMade(type)) continue;
            const BindingFlags flags = BindingFlags.Static | BindingFlags.Public
                | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var field in type.GetFields(flags))
            {
                if (field.IsLiteral || field.IsInitOnly) continue;
                found.Add($"{type.FullName}.{ShownName(field)}");
            }
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    static bool IsCompilerMade(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.Contains('<'))
                return true;
        return false;
    }

    // "<Current>k__BackingField" reads better as the property it stands for.
    static string ShownName(FieldInfo field)
    {
        var name = field.Name;
        const string backing = ">k__BackingField";
        if (name.StartsWith('<') && name.EndsWith(backing, StringComparison.Ordinal))
            return name[1..^backing.Length] + " (property)";
        return name;
    }

    [Fact]
    public void The_app_keeps_few_mutable_static_fields()
    {
        var fields = MutableStaticFields(typeof(global::App.AppBoot).Assembly);
        Assert.True(fields.Count <= Limit,
            $"{fields.Count} mutable static fields in the app (limit {Limit}); keep state in the run object:\n  "
            + string.Join("\n  ", fields));
    }

    // The finder itself: a small fixture type of each kind, so a change to the rules shows here.
    static class Fixture
    {
#pragma warning disable CS0414, CS0169, CS0649, CS0067
        static int plain;
        static readonly int fixedAtStart = 1;
        const int Constant = 2;
        public static int WithSetter { get; set; }
        public static int GetOnly { get; } = 3;
        public static int PrivateSetter { get; private set; }
        public static event Action? Changed;
        static readonly Func<int> lambda = () => plain + fixedAtStart + Constant;
#pragma warning restore CS0414, CS0169, CS0649, CS0067
    }

    [Fact]
    public void The_finder_counts_writable_fields_and_settable_properties_only()
    {
        var prefix = typeof(Fixture).FullName + ".";
        var found = MutableStaticFields(typeof(StaticStateTests).Assembly)
            .Where(f => f.StartsWith(prefix, StringComparison.Ordinal))
            .Select(f => f[prefix.Length..])
            .ToList();
        Assert.Equal(new[] { "Changed", "PrivateSetter (property)", "WithSetter (property)", "plain" }, found);
    }
}
