using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Text.RegularExpressions;
using Mono.Cecil;
using MethodDefinition = Mono.Cecil.MethodDefinition;
using ModuleDefinition = Mono.Cecil.ModuleDefinition;
using TypeDefinition = Mono.Cecil.TypeDefinition;
using TypeReference = Mono.Cecil.TypeReference;

namespace App.Tests.Architecture;

/// <summary>
/// One use of a type in one folder by code in another. <paramref name="UsedIn"/> lists every folder
/// the used type is written in (more than one for a class split over folders).
/// </summary>
public sealed record FolderUse(string From, string To, string User, string Used, IReadOnlyList<string> UsedIn);

/// <summary>
/// Which source folder uses which, read from the built assemblies. Our namespaces do not follow the
/// folders, so each type (and each method, for a class split over files) is placed in the folder of
/// its source file, as the portable PDB names it.
/// </summary>
public sealed partial class FolderGraph
{
    // The custom debug record that names the files of a type with no method bodies (an enum, say).
    static readonly Guid TypeDocumentsKind = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    readonly Dictionary<string, TypeDefinition> _types = new(StringComparer.Ordinal);
    readonly Dictionary<TypeDefinition, HashSet<string>> _typeFolders = new();
    readonly Dictionary<MethodDefinition, string> _methodFolders = new();
    readonly HashSet<TypeDefinition> _generated = new();
    readonly List<FolderUse> _uses = new();

    /// <summary>Every use from one folder into another (uses inside one folder are left out).</summary>
    public IReadOnlyList<FolderUse> Uses => _uses;
    /// <summary>Our types whose source file the PDB does not name.</summary>
    public List<string> Unplaced { get; } = new();
    public IEnumerable<string> Folders => _typeFolders.Values.SelectMany(f => f).Distinct();

    /// <summary>Reads the given assemblies, each with its PDB beside it.</summary>
    public static FolderGraph Read(params string[] assemblyPaths)
    {
        var graph = new FolderGraph();
        var modules = assemblyPaths.Select(p => ModuleDefinition.ReadModule(p, new ReaderParameters { ReadSymbols = false })).ToList();
        for (int i = 0; i < modules.Count; i++)
            foreach (var t in AllTypes(modules[i])) graph._types[Key(modules[i].Assembly.Name.Name, t.FullName)] = t;
        for (int i = 0; i < modules.Count; i++) graph.Place(modules[i], assemblyPaths[i]);
        foreach (var m in modules)
            foreach (var t in AllTypes(m)) graph.Collect(t);
        return graph;
    }

    static IEnumerable<TypeDefinition> AllTypes(ModuleDefinition m)
    {
        var stack = new Stack<TypeDefinition>(m.Types);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            foreach (var n in t.NestedTypes) stack.Push(n);
        }
    }

    static string Key(string assembly, string fullName) => assembly + "|" + fullName;

    // ---- where each type's source lives ----

    void Place(ModuleDefinition module, string assemblyPath)
    {
        var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        using var pdbStream = File.OpenRead(pdbPath);
        using var provider = MetadataReaderProvider.FromPortablePdbStream(pdbStream);
        var pdb = provider.GetMetadataReader();

        var methodsByToken = AllTypes(module).SelectMany(t => t.Methods).ToDictionary(m => m.MetadataToken.ToInt32());
        var typesByToken = AllTypes(module).ToDictionary(t => t.MetadataToken.ToInt32());

        foreach (var handle in pdb.MethodDebugInformation)
        {
            var info = pdb.GetMethodDebugInformation(handle);
            var doc = info.Document;
            if (doc.IsNil)
            {
                // A method whose lines span files names them in its sequence points only.
                foreach (var sp in info.GetSequencePoints()) { doc = sp.Document; break; }
            }
            if (doc.IsNil) continue;
            var folder = FolderOf(pdb.GetString(pdb.GetDocument(doc).Name));
            var token = MetadataTokens.GetToken(handle.ToDefinitionHandle());
            if (folder == null || !methodsByToken.TryGetValue(token, out var method)) continue;
            if (folder == Generated) { _generated.Add(method.DeclaringType); continue; }
            _methodFolders[method] = folder;
            AddFolder(method.DeclaringType, folder);
        }

        foreach (var handle in pdb.CustomDebugInformation)
        {
            var info = pdb.GetCustomDebugInformation(handle);
            if (info.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(info.Kind) != TypeDocumentsKind) continue;
            var type = typesByToken[MetadataTokens.GetToken(info.Parent)];
            var blob = pdb.GetBlobReader(info.Value);
            while (blob.RemainingBytes > 0)
            {
                var doc = MetadataTokens.DocumentHandle(blob.ReadCompressedInteger());
                var folder = FolderOf(pdb.GetString(pdb.GetDocument(doc).Name));
                if (folder == Generated) _generated.Add(type);
                else if (folder != null) AddFolder(type, folder);
            }
        }

        // Closures, iterators and other nested types the compiler makes live with their owner.
        foreach (var t in AllTypes(module).OrderBy(t => Depth(t)))
        {
            if (_typeFolders.ContainsKey(t)) continue;
            if (t.DeclaringType != null && _typeFolders.TryGetValue(t.DeclaringType, out var outer)) _typeFolders[t] = new HashSet<string>(outer);
            else if (!_generated.Contains(t) && !MadeByCompiler(t))
                Unplaced.Add(module.Assembly.Name.Name + ": " + t.FullName);
        }
    }

    // What the compiler adds to every assembly (<Module>, array initialisers, collection helpers) is nobody's source.
    static bool MadeByCompiler(TypeDefinition t)
    {
        var top = t;
        while (top.DeclaringType != null) top = top.DeclaringType;
        return top.Name.StartsWith('<') || top.Namespace is "Microsoft.CodeAnalysis" or "System.Runtime.CompilerServices";
    }

    static int Depth(TypeDefinition t) => t.DeclaringType == null ? 0 : 1 + Depth(t.DeclaringType);

    void AddFolder(TypeDefinition type, string folder)
    {
        if (!_typeFolders.TryGetValue(type, out var set)) _typeFolders[type] = set = new HashSet<string>();
        set.Add(folder);
    }

    [GeneratedRegex(@"(?:^|/)src/(App|Engine|Engine\.Raylib)/(.+)$")]
    private static partial Regex SourcePath();

    /// <summary>What <see cref="FolderOf"/> says of a file a source generator wrote (under obj/).</summary>
    public const string Generated = "(generated)";

    /// <summary>
    /// "App/scenes", "Engine/Services", "App" for a file at the project's top; a folder of the kit
    /// keeps its sub-folder ("App/ui/components"), as its parts may use more than the kit itself.
    /// </summary>
    public static string? FolderOf(string documentPath)
    {
        var m = SourcePath().Match(documentPath.Replace('\\', '/'));
        if (!m.Success) return null;
        var project = m.Groups[1].Value;
        var parts = m.Groups[2].Value.Split('/');
        if (parts[0] == "obj") return Generated;
        if (parts.Length == 1) return project;
        int depth = parts[0] == "ui" && parts.Length > 2 ? 2 : 1;
        return project + "/" + string.Join('/', parts[..depth]);
    }

    // ---- what each type uses ----

    void Collect(TypeDefinition type)
    {
        if (!_typeFolders.TryGetValue(type, out var folders)) return;
        void TypeLevel(TypeReference? used, string what)
        {
            foreach (var f in folders) Use(f, type.FullName + what, used);
        }

        TypeLevel(type.BaseType, " (base type)");
        foreach (var i in type.Interfaces) TypeLevel(i.InterfaceType, " (interface)");
        foreach (var a in type.CustomAttributes) TypeLevel(a.AttributeType, " (attribute)");
        foreach (var f in type.Fields) TypeLevel(f.FieldType, "." + f.Name);
        foreach (var p in type.Properties) TypeLevel(p.PropertyType, "." + p.Name);
        foreach (var e in type.Events) TypeLevel(e.EventType, "." + e.Name);

        foreach (var method in type.Methods)
        {
            var from = _methodFolders.TryGetValue(method, out var mf) ? new[] { mf } : folders.ToArray();
            var user = type.FullName + "." + method.Name;
            foreach (var f in from)
            {
                Use(f, user, method.ReturnType);
                foreach (var p in method.Parameters) Use(f, user, p.ParameterType);
                foreach (var a in method.CustomAttributes) Use(f, user, a.AttributeType);
                if (!method.HasBody) continue;
                foreach (var v in method.Body.Variables) Use(f, user, v.VariableType);
                foreach (var ins in method.Body.Instructions)
                {
                    switch (ins.Operand)
                    {
                        case TypeReference t: Use(f, user, t); break;
                        case MethodReference m: UseMethod(f, user, m); break;
                        case FieldReference fr: Use(f, user, fr.DeclaringType); Use(f, user, fr.FieldType); break;
                    }
                }
            }
        }
    }

    void UseMethod(string from, string user, MethodReference m)
    {
        Use(from, user, m.ReturnType);
        foreach (var p in m.Parameters) Use(from, user, p.ParameterType);
        if (m is GenericInstanceMethod gm) foreach (var a in gm.GenericArguments) Use(from, user, a);
        var def = Find(m.DeclaringType);
        // A call lands in the folder of the method's own file (a class may be split over folders).
        var target = def?.Methods.FirstOrDefault(d => d.FullName == m.GetElementMethod().FullName);
        if (target != null && _methodFolders.TryGetValue(target, out var folder)) Record(from, folder, user, def!.FullName + "." + target.Name, [folder]);
        else Use(from, user, m.DeclaringType);
    }

    void Use(string from, string user, TypeReference? used)
    {
        switch (used)
        {
            case null: return;
            case GenericInstanceType g:
                Use(from, user, g.ElementType);
                foreach (var a in g.GenericArguments) Use(from, user, a);
                return;
            case ArrayType a: Use(from, user, a.ElementType); return;
            // A reference, a pointer or a modified type uses what it is made of.
            case ByReferenceType r: Use(from, user, r.ElementType); return;
            case PointerType p: Use(from, user, p.ElementType); return;
            case PinnedType p: Use(from, user, p.ElementType); return;
            case RequiredModifierType m: Use(from, user, m.ElementType); return;
            case OptionalModifierType m: Use(from, user, m.ElementType); return;
            case Mono.Cecil.GenericParameter:
                return;
        }
        var def = Find(used);
        if (def == null || !_typeFolders.TryGetValue(def, out var folders)) return;
        var usedIn = folders.Order(StringComparer.Ordinal).ToArray();
        foreach (var to in usedIn) Record(from, to, user, def.FullName, usedIn);
    }

    TypeDefinition? Find(TypeReference t)
    {
        var assembly = t.Scope switch
        {
            AssemblyNameReference a => a.Name,
            ModuleDefinition m => m.Assembly.Name.Name,
            _ => null,
        };
        if (assembly == null) return null;
        return _types.GetValueOrDefault(Key(assembly, t.GetElementType().FullName));
    }

    readonly HashSet<(string, string, string, string)> _seen = new();

    void Record(string from, string to, string user, string used, IReadOnlyList<string> usedIn)
    {
        if (from == to || usedIn.Contains(from)) return;
        if (!_seen.Add((from, to, user, used))) return;
        _uses.Add(new FolderUse(from, to, user, used, usedIn));
    }
}
