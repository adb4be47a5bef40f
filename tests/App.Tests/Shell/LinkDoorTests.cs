using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The one door out: every link leaves through it, and the grown-up gate stands in it.</summary>
public class LinkDoorTests
{
    static string SourceDir => Path.Combine(Path.GetDirectoryName(ShellWorld.ContentDir)!, "src");

    [Fact]
    public void Only_the_door_calls_the_url_opener()
    {
        // Any use of the opener service: "AppServices.Urls.Open(", "Urls.Open(", "IUrlOpener ... .Open(".
        var uses = new Regex(@"\bUrls\s*\.\s*Open\s*\(|\bUrls\s*\??\.\s*Open\b");
        // Matching is on plain text, so a mention in a comment counts too. Paths under obj are
        // skipped, and separators become forward slashes so the expected path also holds on
        // Windows.
        var callers = Directory.EnumerateFiles(Path.Combine(SourceDir, "App"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .Where(f => uses.IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(SourceDir, f).Replace('\\', '/'))
            .ToList();
        Assert.Equal(["App/gate/LinkDoor.cs"], callers);
    }

    /// <summary>
    /// The same rule read from the compiled app, so no way of writing it (a local holding the opener,
    /// a method group, a helper handed the opener) slips past: every call of an opener's Open in the
    /// app's code, by the type it is written in (a lambda counts for the type around it).
    /// </summary>
    [Fact]
    public void In_the_compiled_app_only_the_door_calls_the_url_opener()
    {
        var app = typeof(LinkDoor).Assembly;
        var callers = new SortedSet<string>(StringComparer.Ordinal);
        int calls = 0;
        foreach (var type in app.GetTypes())
            foreach (var method in type.GetMethods(AllDeclared).Cast<MethodBase>().Concat(type.GetConstructors(AllDeclared)))
                foreach (var callee in Callees(method))
                {
                    if (callee.Name != nameof(Engine.IUrlOpener.Open) || callee.DeclaringType is not { } owner || !typeof(Engine.IUrlOpener).IsAssignableFrom(owner)) continue;
                    calls++;
                    var outer = type;
                    while (outer.DeclaringType != null) outer = outer.DeclaringType;
                    callers.Add(outer.FullName!);
                }
        Assert.True(calls > 0, "the scan found no call at all");
        Assert.Equal([typeof(LinkDoor).FullName!], callers);
    }

    const BindingFlags AllDeclared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The methods a method's body calls or takes as a delegate (call, callvirt, newobj, ldftn, ldvirtftn).</summary>
    static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase? callee = null;
                try { callee = method.Module.ResolveMethod(BitConverter.ToInt32(il, i), method.DeclaringType?.GetGenericArguments(), method.IsGenericMethod ? method.GetGenericArguments() : null); }
                catch (ArgumentException) { }
                if (callee != null) yield return callee;
            }
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void The_gate_asks_first_unless_the_parents_switched_it_off(bool askFirst, bool alwaysAsk)
    {
        using var w = new ShellWorld();
        w.GoHome();
        LinkDoor.AskFirst = askFirst;
        bool? result = null;
        LinkDoor.Open("https://shop.example.com/a", ok => result = ok, alwaysAsk);

        // alwaysAsk overrules a switched-off setting: with askFirst false and alwaysAsk true the
        // gate still opens.
        bool asks = askFirst || alwaysAsk;
        Assert.Equal(asks, w.Gate.IsOpen);
        if (!asks)
        {
            Assert.True(result);
            Assert.Equal(["https://shop.example.com/a"], w.Urls.Opened);
            return;
        }
        Assert.Null(result);
        Assert.Empty(w.Urls.Opened);
        w.PassGate();
        Assert.True(result);
        Assert.Equal(["https://shop.example.com/a"], w.Urls.Opened);
    }

    [Fact]
    public void Closing_the_gate_opens_nothing_and_says_so_once_the_card_is_gone()
    {
        using var w = new ShellWorld();
        w.GoHome();
        bool? result = null;
        LinkDoor.Open("https://shop.example.com/a", ok => result = ok);
        w.Host.RunFor(0.4);
        w.Tap(w.Gate.CloseButton);
        Assert.Null(result); // still sliding away
        w.Host.RunFor(0.5);
        Assert.False(result);
        Assert.Empty(w.Urls.Opened);

        // A second link while a question is open is refused at once.
        LinkDoor.Open("https://shop.example.com/b", _ => { });
        bool? second = null;
        LinkDoor.Open("https://shop.example.com/c", ok => second = ok);
        Assert.False(second);
        // Refusing c leaves the question about b standing, so passing the gate opens b alone.
        w.PassGate();
        Assert.Equal(["https://shop.example.com/b"], w.Urls.Opened);
    }

    [Fact]
    public void The_setting_is_on_when_nothing_is_stored()
    {
        using var w = new ShellWorld();
        // HasKey proves that the true below comes from the default and not from a stored value.
        Assert.False(Engine.Settings.HasKey(LinkDoor.AskKey));
        Assert.True(LinkDoor.AskFirst);
    }
}
