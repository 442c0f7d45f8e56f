using System.Reflection;

namespace Whirlbrawl.Engine.Runtime;

/// <summary>
/// Marks a static field (a manager's Instance, a cache) that belongs to one run. A new world
/// sets it back to its type's default, so each run, and each test, starts clean.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RunStaticAttribute : Attribute
{
}

/// <summary>Marks a static parameterless method that clears run-scoped caches when a new world starts.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunStaticResetAttribute : Attribute
{
}

internal static class RunStatics
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Assembly, (FieldInfo[] Fields, MethodInfo[] Methods)> Cache = new();

    public static void ResetAll()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var name = assembly.GetName().Name;
            if (name == null || !name.StartsWith("Whirlbrawl", StringComparison.Ordinal) || assembly.IsDynamic)
            {
                continue;
            }

            var (fields, methods) = Cache.GetOrAdd(assembly, Scan);
            foreach (var f in fields)
            {
                f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
            }

            foreach (var m in methods)
            {
                m.Invoke(null, null);
            }
        }
    }

    private static (FieldInfo[], MethodInfo[]) Scan(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types.Where(t => t != null).ToArray()!;
        }

        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = types.SelectMany(t => t.GetFields(flags)).Where(f => f.IsDefined(typeof(RunStaticAttribute)) && !f.IsInitOnly).ToArray();
        var methods = types.SelectMany(t => t.GetMethods(flags)).Where(m => m.IsDefined(typeof(RunStaticResetAttribute)) && m.GetParameters().Length == 0).ToArray();
        return (fields, methods);
    }
}
