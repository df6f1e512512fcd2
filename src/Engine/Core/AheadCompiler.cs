using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles an assembly's code ahead of its first call, on the calling (worker) thread, so that the first frame that
/// meets a piece of code (a gimmick's first appearance, a screen's first opening) does not wait for the JIT. Every
/// method with a body that needs no type arguments is compiled, virtual ones (overrides, interfaces') included;
/// methods of generic types and generic methods are left to their first use (their instantiations are not known
/// here). The methods are read from the assembly's metadata, not through reflection, so no reflection object is made
/// and kept in the runtime's caches: a young collection in play would otherwise go through thousands of them. A
/// method that cannot be compiled is passed over.
/// </summary>
public static class AheadCompiler
{
    /// <summary>What one pass did: methods compiled (or found compiled already) and methods passed over as failing.</summary>
    public readonly record struct Result(int Compiled, int Failed);

    /// <summary>Compiles <paramref name="assembly"/>'s non-generic methods, stopping early when <paramref name="stop"/> is cancelled.</summary>
    public static unsafe Result CompileAll(Assembly assembly, CancellationToken stop = default)
    {
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length)) return default;
        var metadata = new MetadataReader(blob, length);
        var module = assembly.ManifestModule.ModuleHandle;
        int compiled = 0, failed = 0;
        foreach (var typeHandle in metadata.TypeDefinitions)
        {
            if (stop.IsCancellationRequested) break;
            var type = metadata.GetTypeDefinition(typeHandle);
            // Nested types of a generic type repeat its type parameters, so this covers them too.
            if (type.GetGenericParameters().Count > 0) continue;
            foreach (var methodHandle in type.GetMethods())
            {
                var method = metadata.GetMethodDefinition(methodHandle);
                if (method.RelativeVirtualAddress == 0 || method.GetGenericParameters().Count > 0) continue;
                try
                {
                    var handle = module.ResolveMethodHandle(MetadataTokens.GetToken(methodHandle));
                    // A virtual method (an override, an interface's) is compiled only once it has an entry point of
                    // its own: asking for its address makes one, and its callers then find the compiled code there.
                    if ((method.Attributes & MethodAttributes.Virtual) != 0) handle.GetFunctionPointer();
                    RuntimeHelpers.PrepareMethod(handle);
                    compiled++;
                }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException
                                              or MissingMemberException or FileNotFoundException or InvalidProgramException)
                {
                    failed++;
                }
            }
        }
        return new Result(compiled, failed);
    }
}
