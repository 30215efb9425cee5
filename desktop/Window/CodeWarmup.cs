using System.Reflection;
using System.Runtime.CompilerServices;

namespace Keepsake.Desktop.Window;

/// <summary>
/// Compiles the app's own methods on a low-priority worker once the window has shown its first frames,
/// so that the first sign-in (and every first press after it) does not wait for the JIT on the frame
/// loop: ReadyToRun leaves out what it cannot precompile, and a plain build precompiles nothing. Methods
/// still generic over their type parameters cannot be compiled before their use and are left out.
/// </summary>
internal static class CodeWarmup
{
    private static int _started;

    /// <summary>Starts the warm-up once per process; later calls do nothing.</summary>
    public static void Start(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            return;
        }

        var worker = new Thread(() => Prepare(assemblies))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        worker.Start();
    }

    /// <summary>Compiles every concrete method of the assemblies' non-generic types; returns how many.</summary>
    internal static int Prepare(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var prepared = 0;
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types;
            }
            foreach (var type in types)
            {
                if (type is null || type.ContainsGenericParameters || type.IsInterface)
                {
                    continue;
                }

                MethodBase[] methods;
                try
                {
                    methods = [.. type.GetMethods(all), .. type.GetConstructors(all)];
                }
                catch (Exception)
                {
                    continue;
                }
                foreach (var method in methods)
                {
                    try
                    {
                        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
                        {
                            continue;
                        }

                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        prepared++;
                    }
                    catch (Exception)
                    {
                        // A method the runtime will not compile ahead of its call is compiled then, as
                        // without the warm-up; nothing here may end the process.
                    }
                }
            }
        }
        return prepared;
    }
}
