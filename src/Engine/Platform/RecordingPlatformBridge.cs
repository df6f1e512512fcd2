namespace Engine.Platform;

/// <summary>One call seen by a <see cref="RecordingPlatformBridge"/>.</summary>
public sealed record PlatformCall(string ClassName, string Method, IReadOnlyList<object?> Args, bool IsStatic)
{
    public override string ToString() =>
        $"{ClassName}{(IsStatic ? "." : "#")}{Method}({PlatformValues.Describe(Args.ToArray())})";
}

/// <summary>
/// A test double: a desktop bridge that records every static call, construction and instance call, and answers
/// calls it was told to answer. Methods not given an answer fall through to the registered definitions, so a
/// test can record calls to a real desktop implementation too.
/// </summary>
public sealed class RecordingPlatformBridge : DesktopPlatformBridge
{
    private readonly Dictionary<(string, string), Func<object?[], object?>> _answers = new();

    public RecordingPlatformBridge(bool withBuiltIns = true) : base(withBuiltIns) { }

    public List<PlatformCall> Calls { get; } = new();

    /// <summary>Makes <paramref name="className"/> exist and answers <paramref name="method"/> with a fixed value.</summary>
    public RecordingPlatformBridge Answer(string className, string method, object? value) =>
        Answer(className, method, _ => value);

    /// <summary>Makes <paramref name="className"/> exist and answers <paramref name="method"/> (static or instance) with <paramref name="body"/>.</summary>
    public RecordingPlatformBridge Answer(string className, string method, Func<object?[], object?> body)
    {
        _answers[(className, method)] = body;
        var def = Define(className);
        if (def.Ctor is null) def.Constructor(_ => new PlatformObject(className, this));
        return this;
    }

    /// <summary>The calls of one method, in order.</summary>
    public IEnumerable<PlatformCall> CallsOf(string method) => Calls.Where(c => c.Method == method);

    public override object? CallStatic(string className, string method, object?[] args)
    {
        Calls.Add(new PlatformCall(className, method, args.ToArray(), true));
        if (_answers.TryGetValue((className, method), out var body)) return body(args);
        return base.CallStatic(className, method, args);
    }

    public override PlatformObject New(string className, object?[] args)
    {
        Calls.Add(new PlatformCall(className, "<init>", args.ToArray(), true));
        return base.New(className, args);
    }

    public override object? CallInstance(PlatformObject target, string method, object?[] args)
    {
        Calls.Add(new PlatformCall(target.ClassName, method, args.ToArray(), false));
        if (_answers.TryGetValue((target.ClassName, method), out var body)) return body(args);
        return base.CallInstance(target, method, args);
    }
}
