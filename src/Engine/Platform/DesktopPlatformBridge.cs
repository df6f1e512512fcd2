namespace Engine.Platform;

/// <summary>
/// The desktop bridge: a registry of C# implementations of platform classes by their platform names.
/// </summary>
/// <remarks>
/// <para>Registration (done by whoever builds a desktop stand-in, once per host, before the game calls it):
/// <c>PlatformBridge.Of(host)</c> gives this bridge unless a test set another; <see cref="Define"/> starts (or
/// extends) a class definition, <see cref="Register"/> adds a finished one, <see cref="Unregister"/> removes one.
/// <see cref="CurrentActivity"/> is a built-in activity object whose methods can be extended with
/// <see cref="PlatformObject.On(string, Func{object?[], object?})"/>.</para>
/// <para>Failures: a class with no desktop implementation, a method a class lacks, and an implementation that
/// throws all raise <see cref="PlatformException"/> in the caller and write a warning to the log, the way a
/// platform exception reaches the caller on a device (callers that probe for optional classes catch it).</para>
/// <para>The built-in classes are "android.content.Intent" (a value object: see <see cref="PlatformIntent"/>),
/// "java.io.File", "android.support.v4.content.FileProvider" (its static "getUriForFile") and the activity's
/// "startActivity", which records the intent in <see cref="StartedIntents"/>.</para>
/// </remarks>
public class DesktopPlatformBridge : IPlatformBridge
{
    private readonly Dictionary<string, PlatformClassDefinition> _classes = new(StringComparer.Ordinal);

    public DesktopPlatformBridge(bool withBuiltIns = true)
    {
        var activity = new PlatformObject(ActivityClassName, this);
        activity.On("startActivity", args =>
        {
            var intent = args.Length > 0 && args[0] is PlatformObject o ? PlatformIntent.From(o) : new PlatformIntent();
            StartedIntents.Add(intent);
            Log.Info($"platform: startActivity {intent}");
            IntentStarted?.Invoke(intent);
        });
        CurrentActivity = activity;
        if (withBuiltIns) BuiltInPlatformClasses.Register(this);
    }

    /// <summary>The class name of the built-in activity object.</summary>
    public const string ActivityClassName = "desktop.Activity";

    /// <summary>The current activity; settable (null models a platform without one).</summary>
    public PlatformObject? CurrentActivity { get; set; }

    /// <summary>Intents started through the activity, oldest first.</summary>
    public List<PlatformIntent> StartedIntents { get; } = new();

    /// <summary>Raised when the activity starts an intent (the desktop can open a browser or log it).</summary>
    public event Action<PlatformIntent>? IntentStarted;

    public IEnumerable<string> ClassNames => _classes.Keys;

    /// <summary>The definition for <paramref name="className"/>, created empty when missing, to add members to.</summary>
    public PlatformClassDefinition Define(string className)
    {
        if (!_classes.TryGetValue(className, out var def)) _classes[className] = def = new PlatformClassDefinition(className);
        return def;
    }

    /// <summary>Adds or replaces a whole class definition.</summary>
    public void Register(PlatformClassDefinition definition) => _classes[definition.ClassName] = definition;

    public bool Unregister(string className) => _classes.Remove(className);

    public bool HasClass(string className) => _classes.ContainsKey(className);

    public virtual object? CallStatic(string className, string method, object?[] args)
    {
        var def = Require(className, method);
        if (!def.TryGetStatic(method, out var body))
            throw Missing(PlatformFailure.MethodNotFound, className, method,
                $"platform method not found: {className}.{method} ({args.Length} arguments) has no desktop implementation");
        return Run(className, method, () => body(args));
    }

    public virtual object? GetStatic(string className, string field)
    {
        var def = Require(className, field);
        if (!def.TryGetField(field, out var read))
            throw Missing(PlatformFailure.MethodNotFound, className, field,
                $"platform field not found: {className}.{field} has no desktop implementation");
        return Run(className, field, read);
    }

    public virtual PlatformObject New(string className, object?[] args)
    {
        var def = Require(className, "<init>");
        if (def.Ctor is null)
            throw Missing(PlatformFailure.MethodNotFound, className, "<init>",
                $"platform constructor not found: {className} cannot be constructed on the desktop");
        var obj = (PlatformObject)Run(className, "<init>", () => def.Ctor(args))!;
        obj.Bridge ??= this;
        return obj;
    }

    public virtual object? CallInstance(PlatformObject target, string method, object?[] args) =>
        PlatformValues.InvokeDirect(target, method, args);

    private PlatformClassDefinition Require(string className, string member)
    {
        if (_classes.TryGetValue(className, out var def)) return def;
        throw Missing(PlatformFailure.ClassNotFound, className, member,
            $"platform class not found: {className} has no desktop implementation");
    }

    private static PlatformException Missing(PlatformFailure failure, string className, string member, string message)
    {
        Log.Warn(message);
        return new PlatformException(failure, className, member, message);
    }

    private static object? Run(string className, string member, Func<object?> body)
    {
        try { return body(); }
        catch (PlatformException) { throw; }
        catch (Exception e)
        {
            Log.Warn($"platform call {className}.{member} failed: {e.Message}");
            throw new PlatformException(PlatformFailure.CallFailed, className, member, $"{className}.{member} failed: {e.Message}", e);
        }
    }
}
