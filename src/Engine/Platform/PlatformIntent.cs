/*
 * Supplies ready-made platform classes as C# delegates and turns a started intent into a typed
 * record. Registration defines each class on the bridge; the constructors return objects whose
 * methods are closures over that object's own state. PlatformIntent.From later reads the same
 * "package", "action", "type" and "extras" keys those closures write, so both sides must change
 * together.
 */
namespace Engine.Platform;

/// <summary>What an intent object held when it was started: package, action, type and extras.</summary>
public sealed record PlatformIntent
{
    public string? Package { get; init; }
    public string? Action { get; init; }
    public string? Type { get; init; }
    public IReadOnlyDictionary<string, object?> Extras { get; init; } = new Dictionary<string, object?>();

    /// <summary>
    /// A field that is absent or not a string becomes null instead of failing. The extras
    /// dictionary is copied, so a later putExtra leaves this record unchanged, though the values
    /// inside are shared.
    /// </summary>
    internal static PlatformIntent From(PlatformObject o) => new()
    {
        Package = o.Fields.GetValueOrDefault("package") as string,
        Action = o.Fields.GetValueOrDefault("action") as string,
        Type = o.Fields.GetValueOrDefault("type") as string,
        Extras = o.Fields.GetValueOrDefault("extras") is Dictionary<string, object?> e
            ? new Dictionary<string, object?>(e) : new Dictionary<string, object?>(),
    };

    public override string ToString() =>
        $"intent(package={Package}, action={Action}, type={Type}, extras=[{string.Join(", ", Extras.Keys)}])";
}

/// <summary>The few platform classes every desktop run has: intents, files and file content addresses.</summary>
internal static class BuiltInPlatformClasses
{
    public static void Register(DesktopPlatformBridge bridge)
    {
        bridge.Define("android.content.Intent").Constructor(args =>
        {
            var o = new PlatformObject("android.content.Intent", bridge);
            // putExtra writes to this captured dictionary and From reads it through Fields, so
            // both must keep pointing at the same instance.
            var extras = new Dictionary<string, object?>(StringComparer.Ordinal);
            o.Fields["extras"] = extras;
            if (args.Length > 0 && args[0] is string action) o.Fields["action"] = action;
            o.On("setPackage", a => { o.Fields["package"] = Arg(a, 0); return o; });
            o.On("setAction", a => { o.Fields["action"] = Arg(a, 0); return o; });
            o.On("setType", a => { o.Fields["type"] = Arg(a, 0); return o; });
            // A repeated key overwrites, a key that is not a string is stored under "", and a
            // missing value is stored as null.
            o.On("putExtra", a => { extras[Arg(a, 0) as string ?? ""] = a.Length > 1 ? a[1] : null; return o; });
            return o;
        });
        bridge.Define("java.io.File").Constructor(args =>
        {
            var path = Arg(args, 0) as string ?? "";
            var o = new PlatformObject("java.io.File", bridge);
            o.Fields["path"] = path;
            o.On("getPath", _ => path);
            o.On("exists", _ => File.Exists(path) || Directory.Exists(path));
            return o;
        });
        // Content addresses for sharing files: "content://authority/path" on the desktop.
        bridge.Define("android.support.v4.content.FileProvider").Static("getUriForFile", args =>
        {
            var authority = Arg(args, 1) as string ?? "";
            var path = (Arg(args, 2) as PlatformObject)?.Fields.GetValueOrDefault("path") as string ?? "";
            return $"content://{authority}/{path.TrimStart('/')}";
        });
    }

    private static object? Arg(object?[] a, int i) => i < a.Length ? a[i] : null;
}
