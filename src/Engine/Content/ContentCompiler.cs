/*
 * Compiles a parsed JSON document into node or record plans, in two passes for templates and
 * scenes. The first pass, CompileNode, builds the tree, loads the templates it instantiates and
 * resolves component types, while queuing member values and overrides in _values. The entry point
 * then sets _shapeRoot or _sceneRoots and calls RunValuePass, so references can be checked against
 * the finished tree. CompileTable has no tree and compiles its record at once. A compiler object
 * serves a single file, whose name goes into its errors.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// Turns the JSON of a template, scene or table into plans. Node structure is read first; member values are read
/// once the whole tree is known, so that references may point forward and are checked against the real tree.
/// </summary>
internal sealed partial class ContentCompiler
{
    /// <summary>
    /// Lets content files hold comments and trailing commas. A document nested deeper than MaxDepth
    /// is rejected by Parse.
    /// </summary>
    internal static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>
    /// Used for suggestions and messages, and by CompileOverrides to tell a node key from a
    /// component type. A key added to CompileNode belongs here too.
    /// </summary>
    private static readonly string[] NodeKeys =
        { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides" };

    /// <summary>
    /// Must hold only keys that ReadNodeProp handles, because CompileOverrides does not look at its
    /// return value.
    /// </summary>
    private static readonly string[] OverrideNodeKeys = { "tag", "layer", "active", "position", "rotation", "scale" };

    private readonly string _file;
    private readonly ConstantPool _constants;
    /// <summary>
    /// Work put off until the tree is complete: members of components and overrides of instances.
    /// </summary>
    private readonly List<Action> _values = new();
    /// <summary>
    /// The finished root of a template. It stays null for a scene, which fills _sceneRoots, and for
    /// a table, which fills neither.
    /// </summary>
    private NodePlan? _shapeRoot;
    private List<NodePlan>? _sceneRoots;

    private ContentCompiler(string file, ConstantPool? constants)
    {
        _file = file;
        _constants = constants ?? new ConstantPool();
    }

    internal string File => _file;

    private ContentException Error(string jsonPath, string problem, Exception? inner = null) => new(_file, jsonPath, problem, inner);

    /// <summary>
    /// The caller owns the returned document and must dispose it. Its elements read from its
    /// memory, so it has to stay open until compilation is done.
    /// </summary>
    internal static JsonDocument Parse(string json, string file)
    {
        try { return JsonDocument.Parse(json, DocumentOptions); }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } l ? $"line {l + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "$";
            // System.Text.Json ends its message with the position; that tail is cut off because
            // where already gives it.
            throw new ContentException(file, where, "not valid JSON: " + e.Message.Split(" LineNumber:")[0], e);
        }
    }

    // ---------------------------------------------------------------- entry points

    /// <remarks>The constants of every file a host compiles share <paramref name="constants"/> (its content cache's).</remarks>
    public static NodePlan CompileTemplate(JsonElement root, string file, string defaultName, ConstantPool? constants = null)
    {
        var c = new ContentCompiler(file, constants);
        if (root.ValueKind != JsonValueKind.Object) throw c.Error("$", $"a template is a JSON object describing its root node, not {Kind(root)}");
        // A root "$type" marks a table. Testing it first gives a clearer message than the unknown
        // key error CompileNode would raise.
        if (root.TryGetProperty("$type", out _))
            throw c.Error("$", "this file names a \"$type\", so it is a data table, not a template");
        var plan = c.CompileNode(root, "$", defaultName);
        // Must be set between the two calls: the queued values check their references against it.
        c._shapeRoot = plan;
        c.RunValuePass();
        return plan;
    }

    public static List<NodePlan> CompileScene(JsonElement root, string file, ConstantPool? constants = null)
    {
        var c = new ContentCompiler(file, constants);
        if (root.ValueKind != JsonValueKind.Array) throw c.Error("$", $"a scene is a JSON array of root nodes, not {Kind(root)}");
        var roots = new List<NodePlan>();
        int i = 0;
        foreach (var e in root.EnumerateArray())
        {
            // The path takes the index before it is raised, so the first root is "$[0]".
            var path = $"$[{i++}]";
            if (e.ValueKind == JsonValueKind.String)
            {
                // A bare resource path: one instance of that template.
                var plan = new NodePlan { JsonPath = path, Instance = c.LoadTemplateFor(e.GetString()!, path, forStructure: true) };
                roots.Add(plan);
            }
            else roots.Add(c.CompileNode(e, path, null));
        }
        // Set only when the last root is compiled, so a value in the first root may refer to a
        // node in a later one.
        c._sceneRoots = roots;
        c.RunValuePass();
        return roots;
    }

    /// <summary>A data table: an object whose "$type" names a non-component type assignable to <paramref name="expected"/>.</summary>
    public static RecordPlan CompileTable(JsonElement root, string file, Type expected, ConstantPool? constants = null)
    {
        // No value pass is needed here, because CompileRecord compiles its members directly and
        // queues nothing.
        var c = new ContentCompiler(file, constants);
        if (root.ValueKind != JsonValueKind.Object) throw c.Error("$", $"a data table is a JSON object, not {Kind(root)}");
        if (!root.TryGetProperty("$type", out var t) || t.ValueKind != JsonValueKind.String)
            throw c.Error("$", "a data table names its type in \"$type\" (for example \"$type\": \"StageTable\")");
        var type = c.ResolveType(t.GetString()!, expected, "$.$type", excludeComponents: true);
        // The cast holds because CompileRecord either throws or returns a RecordPlan. It resolves
        // "$type" once more, now against the type found here.
        return (RecordPlan)c.CompileRecord(root, type, "$");
    }

    /// <summary>
    /// Runs the queued work in file order. The index loop allows an action to add to the list,
    /// where a foreach would throw.
    /// </summary>
    private void RunValuePass()
    {
        // Value compilation may append more work (nested records are compiled inline, so this is a flat list).
        for (int i = 0; i < _values.Count; i++) _values[i]();
        _values.Clear();
    }

    // ---------------------------------------------------------------- nodes

    private NodePlan CompileNode(JsonElement e, string path, string? defaultName)
    {
        // Builds the plan of one node and, by recursion, of its children. defaultName is given
        // only for the root of a template; other nodes pass null and must name themselves or a
        // template.
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"a node is a JSON object, not {Kind(e)}");
        var plan = new NodePlan { JsonPath = path };

        // Read before the loop, because "overrides" may stand ahead of "template" in the file and
        // needs plan.Instance.
        if (e.TryGetProperty("template", out var tmpl))
        {
            if (tmpl.ValueKind != JsonValueKind.String) throw Error(path + ".template", "\"template\" is a resource path such as \"Rope/Rope\"");
            plan.Instance = LoadTemplateFor(tmpl.GetString()!, path + ".template", forStructure: true);
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            var v = p.Value;
            // Unlike in CompileMembers, "$comment" counts as well, so a node may carry only one.
            if (!seen.Add(p.Name)) throw Error(at, $"\"{p.Name}\" is written twice");
            switch (p.Name)
            {
                case "$comment": break;
                case "template": break;
                case "name":
                    if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString())) throw Error(at, "\"name\" is a non-empty string");
                    var name = v.GetString()!;
                    if (name.Contains('/')) throw Error(at, "a node name cannot contain '/' (it separates names in reference paths)");
                    plan.Name = name;
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) throw Error(at, "\"components\" is an array of component objects or type names");
                    var components = new ComponentPlan[v.GetArrayLength()];
                    int ci = 0;
                    // File order is kept, and it decides which component an index such as "#1"
                    // means.
                    foreach (var ce in v.EnumerateArray()) { components[ci] = CompileComponent(ce, $"{at}[{ci}]"); ci++; }
                    plan.Components = components;
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw Error(at, "\"children\" is an array of nodes");
                    var children = new NodePlan[v.GetArrayLength()];
                    int ch = 0;
                    foreach (var ce in v.EnumerateArray())
                    {
                        var cp = $"{at}[{ch}]";
                        // A bare string is short for an instance of that template without a name
                        // or changes of its own.
                        children[ch++] = ce.ValueKind == JsonValueKind.String
                            ? new NodePlan { JsonPath = cp, Instance = LoadTemplateFor(ce.GetString()!, cp, forStructure: true) }
                            : CompileNode(ce, cp, null);
                    }
                    plan.Children = children;
                    break;
                case "overrides":
                    if (plan.Instance is null) throw Error(at, "\"overrides\" only makes sense on a node that has a \"template\"");
                    if (v.ValueKind != JsonValueKind.Object) throw Error(at, "\"overrides\" is an object keyed by child path (\".\" for the instance root)");
                    // The clone has its own memory and does not depend on the document staying
                    // open.
                    var overrideJson = v.Clone();
                    var instanceRoot = plan.Instance.RootPlan;
                    // Put off because override values may refer to nodes that are not compiled
                    // yet.
                    _values.Add(() => CompileOverrides(plan, instanceRoot, overrideJson, at));
                    break;
                default:
                    // What the cases above do not handle is a simple property or an unknown key;
                    // ReadNodeProp returns false for the latter.
                    if (!ReadNodeProp(plan.Props, p.Name, v, at))
                        throw Error(at, $"unknown node key \"{p.Name}\"{Suggest.DidYouMean(p.Name, NodeKeys)}; a node has: {string.Join(", ", NodeKeys)} (component values go inside \"components\")");
                    break;
            }
        }

        // A template whose root is an instance of another (a variant) is named after its own file.
        if (plan.Name is null && plan.Instance is not null && defaultName is not null) plan.Name = defaultName;
        // An instance without a name below the root keeps a null Name; a plain node has no other
        // source for one and fails without a default.
        if (plan.Name is null && plan.Instance is null)
        {
            if (defaultName is null) throw Error(path, "this node needs a \"name\"");
            plan.Name = defaultName;
        }
        return plan;
    }

    /// <summary>
    /// Shared by nodes and overrides. It returns false only for a key it does not know; a known key
    /// with a bad value throws.
    /// </summary>
    private bool ReadNodeProp(NodeProps props, string key, JsonElement v, string at)
    {
        switch (key)
        {
            case "tag":
                if (v.ValueKind != JsonValueKind.String) throw Error(at, "\"tag\" is a string");
                props.Tag = v.GetString();
                return true;
            case "layer":
                props.Layer = ReadLayer(v, at);
                return true;
            case "active":
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(at, "\"active\" is true or false");
                props.Active = v.GetBoolean();
                return true;
            case "position":
                props.Position = (Vector3)ConvertConstant(v, typeof(Vector3), at)!;
                return true;
            case "rotation":
                props.Rotation = (Quaternion)ConvertConstant(v, typeof(Quaternion), at)!;
                return true;
            case "scale":
                // A single number scales evenly: 2 becomes (2, 2, 2).
                if (v.ValueKind == JsonValueKind.Number) { var s = (float)v.GetDouble(); props.Scale = new Vector3(s); }
                else props.Scale = (Vector3)ConvertConstant(v, typeof(Vector3), at)!;
                return true;
            default:
                return false;
        }
    }

    private int ReadLayer(JsonElement v, string at)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            // TryGetInt32 also refuses fractions, so 2.5 gets the same error as 32.
            if (!v.TryGetInt32(out var n) || n is < 0 or > 31) throw Error(at, "a layer number is 0..31");
            return n;
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            var name = v.GetString()!;
            var i = LayerNames.IndexOf(name);
            if (i < 0) throw Error(at, $"unknown layer \"{name}\"{Suggest.DidYouMean(name, LayerNames.All.Select(l => l.Name))}; known layers: {string.Join(", ", LayerNames.All.Select(l => $"{l.Name} ({l.Layer})"))}");
            return i;
        }
        throw Error(at, "\"layer\" is a layer name or a number 0..31");
    }

    /// <summary>
    /// The type is resolved at once, since references and overrides count a node's components by
    /// type. Only the member values wait for the value pass.
    /// </summary>
    private ComponentPlan CompileComponent(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
            return new ComponentPlan(ResolveComponentType(e.GetString()!, path), _file, path);
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"a component is a type name or an object with \"$type\", not {Kind(e)}");
        if (!e.TryGetProperty("$type", out var t) || t.ValueKind != JsonValueKind.String)
            throw Error(path, "a component object names its type in \"$type\"");
        var type = ResolveComponentType(t.GetString()!, path + ".$type");
        var plan = new ComponentPlan(type, _file, path);
        var json = e;
        // The lambda fills in a plan that is already part of the tree. json is not cloned, so the
        // document must still be open in the value pass; the entry points run it before they
        // return.
        _values.Add(() => plan.Members = CompileMembers(json, type, path));
        return plan;
    }

    /// <summary>
    /// The abstract test applies to components being created; references and overrides call
    /// ResolveType directly and may name an abstract base.
    /// </summary>
    private Type ResolveComponentType(string name, string path)
    {
        var type = ResolveType(name, typeof(Component), path, excludeComponents: false);
        if (type.IsAbstract) throw Error(path, $"{ContentTypes.DisplayName(type)} is abstract; name a concrete component");
        return type;
    }

    /// <summary>
    /// Turns a failed lookup into an error at path. Records and tables exclude components, because
    /// those can only live on a node.
    /// </summary>
    private Type ResolveType(string name, Type baseType, string path, bool excludeComponents)
    {
        if (!ContentTypes.TryResolve(name, baseType, excludeComponents, out var type, out var error)) throw Error(path, error);
        return type!;
    }

    /// <summary>
    /// Runs in the value pass. Paths are relative to the instance root and are checked against the
    /// template's planned tree, so an override of a missing node fails while compiling.
    /// </summary>
    private void CompileOverrides(NodePlan instance, NodePlan instanceRoot, JsonElement json, string path)
    {
        var overrides = new List<OverridePlan>();
        foreach (var entry in json.EnumerateObject())
        {
            var at = $"{path}[\"{entry.Name}\"]";
            if (entry.Name == "$comment") continue;
            // "." and "" mean the instance root itself, which FindShape gets as an empty path.
            var segments = entry.Name is "." or "" ? Array.Empty<string>() : entry.Name.Split('/');
            var target = instanceRoot.FindShape(segments)
                ?? throw Error(at, $"the template \"{instance.Instance!.Path}\" has no node \"{entry.Name}\"{ChildHint(instanceRoot, segments)}");
            if (entry.Value.ValueKind != JsonValueKind.Object)
                throw Error(at, "an override is an object of node keys and component types");
            var o = new OverridePlan { Path = segments };
            var components = new List<(Type, int, MemberPlan[])>();
            foreach (var p in entry.Value.EnumerateObject())
            {
                var pat = at + "." + p.Name;
                if (p.Name == "$comment") continue;
                // The order of tests matters: settable node keys first, then the node keys that
                // are refused, and what is left is taken as a component type.
                if (OverrideNodeKeys.Contains(p.Name)) { ReadNodeProp(o.Props, p.Name, p.Value, pat); continue; }
                if (NodeKeys.Contains(p.Name))
                    throw Error(pat, $"an override cannot change \"{p.Name}\"; add components or children on the instance node itself");
                // A component type, optionally "Type#N" for the N-th of that type on the node.
                var (typeName, index) = SplitIndex(p.Name, pat);
                var type = ResolveType(typeName, typeof(Component), pat, excludeComponents: false);
                // Assignable types count, as in CompileComponentRef, so naming a base class also
                // finds derived components. Index 1 needs a count of at least 2.
                var count = target.ShapeComponents.Count(type.IsAssignableFrom);
                if (count <= index)
                    throw Error(pat, $"node \"{entry.Name}\" of \"{instance.Instance!.Path}\" has {(count == 0 ? "no" : count.ToString())} {type.Name}" +
                                     $" (it has: {ComponentList(target)})");
                if (p.Value.ValueKind != JsonValueKind.Object) throw Error(pat, "component overrides are an object of member values");
                // The values are compiled by this compiler, so a reference inside them starts at
                // the root of this file's tree and not at the instance.
                components.Add((type, index, CompileMembers(p.Value, type, pat)));
            }
            if (components.Count > 0) o.Components = components.ToArray();
            overrides.Add(o);
        }
        if (overrides.Count > 0) instance.Overrides = overrides.ToArray();
    }

    /// <summary>
    /// "Collider#2" gives ("Collider", 2) and "Collider" gives index 0. "Collider#" is refused
    /// because no number follows.
    /// </summary>
    private (string Name, int Index) SplitIndex(string s, string path)
    {
        var hash = s.LastIndexOf('#');
        if (hash < 0) return (s, 0);
        if (!int.TryParse(s.AsSpan(hash + 1), out var i) || i < 0) throw Error(path, $"\"{s}\": after '#' comes a component index 0, 1, ...");
        return (s[..hash], i);
    }

    private static string ComponentList(NodePlan n)
    {
        var list = n.ShapeComponents.Select(t => t.Name).ToList();
        return list.Count == 0 ? "none" : string.Join(", ", list);
    }

    /// <summary>
    /// Follows the path as far as it exists and lists the children at the point where it breaks
    /// off. For "Arm/Hnd" with Arm present, the children of Arm are listed. If the whole path
    /// exists the hint is empty.
    /// </summary>
    private static string ChildHint(NodePlan root, string[] segments)
    {
        var n = root;
        foreach (var s in segments)
        {
            var next = n.ShapeChildren.FirstOrDefault(c => c.ShapeName == s);
            if (next is null)
            {
                var names = n.ShapeChildren.Select(c => c.ShapeName).ToList();
                var where = n == root ? "the root" : $"\"{n.ShapeName}\"";
                return names.Count == 0 ? $" ({where} has no children)" : $" (children of {where}: {string.Join(", ", names)})";
            }
            n = next;
        }
        return "";
    }

    // ---------------------------------------------------------------- resources

    private Template LoadTemplateFor(string resourcePath, string jsonPath, bool forStructure)
    {
        // An error already placed at this very file and path passes unchanged. Others, even from
        // another place in the same file, are retold at this reference with the original as inner
        // exception.
        try { return Resources.TemplateFor(resourcePath, forStructure); }
        catch (ContentException e) when (e.File != _file || e.JsonPath != jsonPath)
        {
            if (e.Problem.StartsWith("no resource", StringComparison.Ordinal) || e.Problem.StartsWith("bad resource path", StringComparison.Ordinal))
                throw Error(jsonPath, e.Problem, e);
            throw Error(jsonPath, $"template \"{resourcePath}\" cannot be used: {e.Message}", e);
        }
    }

    /// <summary>
    /// Describes the value found, for the end of an error message; strings and numbers are shown
    /// with their content.
    /// </summary>
    internal static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{Short(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// Keeps a long text from swamping the message: 50 characters become the first 40 and "...".
    /// </summary>
    private static string Short(string s) => s.Length > 40 ? s[..40] + "..." : s;
}
