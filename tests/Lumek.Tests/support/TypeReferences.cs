using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Lumek.Tests.Support;

/// <summary>One use of a type by code of the same assembly: who uses it, from which source folder, and what.</summary>
public readonly record struct TypeUse(string FromFolder, string FromMember, string ToFolder, Type To);

/// <summary>
/// Which source folder each type of an assembly was compiled from (read from its portable PDB), and every type each
/// member uses: base types, interfaces, signatures, locals and the types, methods and fields its IL names.
/// </summary>
/// <remarks>
/// A method counts for the folder of its own source file, so a partial type spread over two folders is judged part by
/// part; fields and other signatures count for every folder the type is written in.
/// </remarks>
public sealed class TypeReferences
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                          BindingFlags.Static | BindingFlags.DeclaredOnly;

    // The PDB kind that names the files of types that have no method bodies (interfaces, enums).
    private static readonly Guid TypeDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private readonly Assembly _assembly;
    private readonly string _sourceRoot;
    private readonly Dictionary<int, HashSet<string>> _typeFolders = new();
    private readonly Dictionary<int, string> _methodFolders = new();

    /// <param name="assembly">The assembly; its PDB must lie beside it.</param>
    /// <param name="sourceRoot">The source folder whose first-level subfolders are the folders reported ("(root)" for files directly in it).</param>
    public TypeReferences(Assembly assembly, string sourceRoot)
    {
        _assembly = assembly;
        _sourceRoot = Path.GetFullPath(sourceRoot);
        ReadPdb(Path.ChangeExtension(assembly.Location, ".pdb"));
    }

    /// <summary>The folders a type is written in (a nested type's, its outer type's when it has none of its own).</summary>
    public IReadOnlyCollection<string> FoldersOf(Type t)
    {
        for (var x = t; x is not null; x = x.DeclaringType)
            if (_typeFolders.TryGetValue(x.MetadataToken, out var f)) return f;
        return Array.Empty<string>();
    }

    /// <summary>Every use of a type of this assembly that crosses from one folder to another.</summary>
    public IEnumerable<TypeUse> CrossFolderUses()
    {
        foreach (var t in LoadableTypes())
        {
            var typeFolders = FoldersOf(t);
            if (typeFolders.Count == 0) continue;

            var signature = new HashSet<Type>();
            Add(signature, t.BaseType);
            foreach (var i in t.GetInterfaces()) Add(signature, i);
            foreach (var f in t.GetFields(Declared)) Add(signature, f.FieldType);
            foreach (var to in signature)
                foreach (var use in Uses(typeFolders, t.FullName!, to))
                    yield return use;

            foreach (var m in t.GetMethods(Declared).Cast<MethodBase>().Concat(t.GetConstructors(Declared)))
            {
                var used = new HashSet<Type>();
                if (m is MethodInfo mi) Add(used, mi.ReturnType);
                foreach (var p in m.GetParameters()) Add(used, p.ParameterType);
                ScanBody(t, m, used);
                var from = _methodFolders.TryGetValue(m.MetadataToken, out var own) ? new[] { own } : typeFolders;
                foreach (var to in used)
                    foreach (var use in Uses(from, $"{t.FullName}.{m.Name}", to))
                        yield return use;
            }
        }
    }

    private IEnumerable<TypeUse> Uses(IReadOnlyCollection<string> fromFolders, string member, Type to)
    {
        if (to.Assembly != _assembly) yield break;
        var toFolders = FoldersOf(to);
        foreach (var from in fromFolders)
        {
            // A type used from one of its own folders crosses nothing.
            if (toFolders.Contains(from)) continue;
            foreach (var target in toFolders) yield return new TypeUse(from, member, target, to);
        }
    }

    private IEnumerable<Type> LoadableTypes()
    {
        try { return _assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }

    private static void Add(HashSet<Type> set, Type? t)
    {
        if (t is null || t.IsGenericParameter) return;
        if (t.HasElementType) { Add(set, t.GetElementType()); return; }
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            Add(set, t.GetGenericTypeDefinition());
            foreach (var a in t.GetGenericArguments()) Add(set, a);
            return;
        }
        set.Add(t);
    }

    private static void ScanBody(Type owner, MethodBase m, HashSet<Type> used)
    {
        MethodBody? body;
        try { body = m.GetMethodBody(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { return; }
        if (body is null) return;
        foreach (var local in body.LocalVariables) Add(used, local.LocalType);
        var il = body.GetILAsByteArray() ?? Array.Empty<byte>();
        var typeArgs = owner.IsGenericType ? owner.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int pos = 0; pos < il.Length;)
        {
            short value = il[pos++];
            if (value == 0xFE) value = (short)(0xFE00 | il[pos++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    var token = BitConverter.ToInt32(il, pos);
                    MemberInfo? member = null;
                    try { member = owner.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    switch (member)
                    {
                        case Type t: Add(used, t); break;
                        case MethodInfo mi: Add(used, mi.DeclaringType); Add(used, mi.ReturnType); break;
                        case FieldInfo fi: Add(used, fi.DeclaringType); Add(used, fi.FieldType); break;
                        case not null: Add(used, member.DeclaringType); break;
                    }
                    pos += 4;
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: pos += 1; break;
                case OperandType.InlineVar: pos += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: pos += 8; break;
                case OperandType.InlineSwitch: pos += 4 + 4 * BitConverter.ToInt32(il, pos); break;
                default: pos += 4; break;
            }
        }
    }

    // ---------------------------------------------------------------- source folders from the PDB

    private void ReadPdb(string pdbPath)
    {
        using var pe = new PEReader(File.OpenRead(_assembly.Location));
        var md = pe.GetMetadataReader();
        using var provider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath));
        var pdb = provider.GetMetadataReader();

        string? FolderOf(DocumentHandle h)
        {
            var path = Path.GetFullPath(pdb.GetString(pdb.GetDocument(h).Name));
            var rel = Path.GetRelativePath(_sourceRoot, path);
            if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return null;   // generated code
            var parts = rel.Split(Path.DirectorySeparatorChar);
            if (parts[0] is "obj" or "bin") return null;
            return parts.Length == 1 ? "(root)" : parts[0];
        }

        foreach (var th in md.TypeDefinitions)
        {
            var token = MetadataTokens.GetToken(th);
            foreach (var mh in md.GetTypeDefinition(th).GetMethods())
            {
                var info = pdb.GetMethodDebugInformation(mh.ToDebugInformationHandle());
                var doc = info.Document;
                if (doc.IsNil)
                    foreach (var sp in info.GetSequencePoints()) { doc = sp.Document; break; }
                if (doc.IsNil || FolderOf(doc) is not { } folder) continue;
                _methodFolders[MetadataTokens.GetToken(mh)] = folder;
                TypeFolder(token).Add(folder);
            }
        }
        foreach (var ch in pdb.CustomDebugInformation)
        {
            var c = pdb.GetCustomDebugInformation(ch);
            if (c.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(c.Kind) != TypeDocuments) continue;
            var blob = pdb.GetBlobReader(c.Value);
            while (blob.RemainingBytes > 0)
                if (FolderOf(MetadataTokens.DocumentHandle(blob.ReadCompressedInteger())) is { } folder)
                    TypeFolder(MetadataTokens.GetToken(c.Parent)).Add(folder);
        }
    }

    private HashSet<string> TypeFolder(int token)
    {
        if (!_typeFolders.TryGetValue(token, out var set)) _typeFolders[token] = set = new HashSet<string>(StringComparer.Ordinal);
        return set;
    }
}
