using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Hosting;

/// <summary>
/// Compiles the methods of a few assemblies ahead of their first call, on a background thread of low priority.
/// Without it the first pop, fall or effect of a run compiles hundreds of methods inside one frame and that
/// frame takes two or three frames' time. Only the runtime's code is touched: no game code runs here. Generic
/// definitions are left alone (they have no code of their own until used with types).
/// </summary>
public static class CodeWarmup
{
    /// <summary>Starts compiling every concrete method of <paramref name="assemblies"/>; answers the methods compiled.</summary>
    public static Task<int> Start(params Assembly[] assemblies)
    {
        // Compiled natively ahead of time there is nothing left to compile.
        if (!RuntimeFeature.IsDynamicCodeSupported) return Task.FromResult(0);
        var source = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            // A warm-up that fails must never take the game down: the first calls compile as usual then.
            try
            {
                source.SetResult(Run(assemblies));
            }
            catch (Exception e)
            {
                source.SetException(e);
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.Lowest,
            Name = "Code warm-up",
        };
        thread.Start();
        return source.Task;
    }

    /// <summary>Compiles them on this thread.</summary>
    public static int Run(params Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var compiled = 0;
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var type in types)
            {
                if (type == null || type.ContainsGenericParameters || type.IsInterface) continue;
                foreach (var method in type.GetMethods(all))
                    if (Prepare(method)) compiled++;
                foreach (var constructor in type.GetConstructors(all))
                    if (Prepare(constructor)) compiled++;
            }
        }
        return compiled;
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        var flags = method.MethodImplementationFlags;
        if ((flags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0 || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException
                                      or NotSupportedException or InvalidOperationException or IOException)
        {
            // Some methods cannot be compiled on their own (a missing optional dependency); the first call will.
            return false;
        }
    }
}
