/*
 * Turns a "Class.Method" text into a call on a live component through reflection. Validate
 * resolves both names and throws a ScenarioFormatException when one does not exist; TryInvoke
 * splits and resolves them again and uses the results unchecked, so a step has to meet Validate's
 * conditions before it gets there. Nothing is cached: each lookup walks the loaded types afresh.
 */
using System.Reflection;

namespace Rubble.Game;

/// <summary>Finds behaviours and their public methods by name for the "invoke" step.</summary>
public static class ScenarioInvoker
{
    /// <summary>The component class with this simple name (game classes first), or null.</summary>
    public static Type? FindType(string className)
    {
        var game = typeof(ScenarioInvoker).Assembly;
        var t = FindIn(game, className);
        if (t != null) return t;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a != game && (t = FindIn(a, className)) != null) return t;
        return null;
    }

    private static Type? FindIn(Assembly a, string name)
    {
        Type[] types;
        // When some types of an assembly cannot be loaded, the exception still carries the others,
        // with null in the failed places; dropping the nulls keeps the rest searchable.
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
        foreach (var t in types)
            if (t.Name == name && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) return t;
        return null;
    }

    /// <summary>
    /// Overloads are told apart by parameters alone: with withInt, Run(int) matches but Run(float)
    /// and Run(int, int) do not. The return type is not looked at.
    /// </summary>
    public static MethodInfo? FindMethod(Type type, string method, bool withInt)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method || m.ContainsGenericParameters) continue;
            var ps = m.GetParameters();
            if (!withInt && ps.Length == 0) return m;
            if (withInt && ps.Length == 1 && ps[0].ParameterType == typeof(int)) return m;
        }
        return null;
    }

    internal static void Validate(ScenarioStep step, string where)
    {
        Split(step.text, out var cls, out var method);
        var type = FindType(cls) ?? throw new ScenarioFormatException($"{where}: field \"invoke\": no behaviour class named \"{cls}\".");
        if (FindMethod(type, method, step.hasArg) == null)
            throw new ScenarioFormatException(step.hasArg
                ? $"{where}: field \"invoke\": {cls} has no public method {method}(int) for the given \"arg\"."
                : $"{where}: field \"invoke\": {cls} has no public parameterless method {method}().");
    }

    internal static void Split(string text, out string cls, out string method)
    {
        // Cuts at the last dot, so "Door.Open" gives "Door" and "Open". A text without a dot makes
        // the slice throw.
        int dot = text.LastIndexOf('.');
        cls = text[..dot];
        method = text[(dot + 1)..];
    }

    /// <summary>Calls the method on the first active instance; false (with a reason) when there is none.</summary>
    public static bool TryInvoke(ScenarioStep step, out string? problem)
    {
        Split(step.text, out var cls, out var method);
        var type = FindType(cls)!;
        Component? target = null;
        // Instances of derived classes count too, and the engine's own component order decides
        // which one is first.
        foreach (var c in GameEngine.Current.AllComponents())
            if (type.IsInstanceOfType(c) && c.gameObject.activeInHierarchy) { target = c; break; }
        if (target == null) { problem = $"no active {cls}"; return false; }
        var m = FindMethod(type, method, step.hasArg)!;
        // Reflection wraps what the method throws, so the inner exception is the one logged and
        // reported.
        try { m.Invoke(target, step.hasArg ? new[] { step.arg } : null); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            problem = $"{cls}.{method} failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}";
            Debug.LogException(e.InnerException);
            return false;
        }
        problem = null;
        return true;
    }
}
