/*
 * Turns a component type and a method name into a delegate that takes the component as its first
 * argument. The getters pass a kind number to Lookup, which answers from one static cache and
 * calls Bind on a miss. Bind searches the type and its bases, picks a factory by kind and
 * signature, and closes it over the types involved through reflection. Reflection is thus normally
 * paid once per key, while later calls go through the typed delegate. A missing action or routine
 * throws; a missing message gives null.
 */
using System.Collections;
using System.Reflection;

namespace Brinewake.Engine;

/// <summary>
/// Maps the names that scenes and components use for calls, routines and messages to member
/// methods, once per type and name.
/// </summary>
internal static class NameBinding
{
    /// <summary>
    /// Static is left out, so only instance methods can match, private ones included.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// The int is the kind: 0 action, 1 routine, 2 message without argument, 3 message with one. It
    /// keeps the delegate types apart, which the getters' casts rely on. A stored null records a
    /// failed search, so it is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string, int), Delegate?> Cache = new();

    public static Action<Component> GetAction(Type type, string name) =>
        (Action<Component>?)Lookup(type, name, 0) ?? throw new InvalidOperationException($"{type.Name} has no parameterless method \"{name}\".");

    public static Func<Component, IEnumerator> GetRoutine(Type type, string name) =>
        (Func<Component, IEnumerator>?)Lookup(type, name, 1) ?? throw new InvalidOperationException($"{type.Name} has no parameterless routine \"{name}\".");

    public static Action<Component, object?>? GetMessage(Type type, string name, bool withArgument) =>
        (Action<Component, object?>?)Lookup(type, name, withArgument ? 3 : 2);

    private static Delegate? Lookup(Type type, string name, int kind)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name, kind), out var d)) return d;
            d = Bind(type, name, kind);
            Cache[(type, name, kind)] = d;
            return d;
        }
    }

    private static Delegate? Bind(Type type, string name, int kind)
    {
        // The most derived match wins. Walking the bases one by one also reaches their private
        // methods, which reflection on the derived type would not return.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethod) continue;
                var ps = m.GetParameters();
                string? maker = kind switch
                {
                    0 when ps.Length == 0 => nameof(MakeAction),
                    1 when ps.Length == 0 && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) => nameof(MakeRoutine),
                    2 when ps.Length == 0 => nameof(MakeMessage),
                    3 when ps.Length == 1 => nameof(MakeMessageWithArgument),
                    _ => null,
                };
                // An overload that does not fit is passed over, not an error: for kind 2, a
                // derived Hit(int) is skipped and a base Hit() can still bind.
                if (maker == null) continue;
                bool returns = m.ReturnType != typeof(void) && kind != 1;
                var typeArgs = kind == 3 ? new List<Type> { m.DeclaringType!, ps[0].ParameterType } : new List<Type> { m.DeclaringType! };
                if (returns)
                {
                    // A method with a result (bool TryEat()) is called through a typed delegate too; the result is dropped.
                    maker += "Returning";
                    // The order must match the factory's type parameters: int Hit(float) under
                    // kind 3 gives declaring type, float, int.
                    typeArgs.Add(m.ReturnType);
                }
                try
                {
                    var generic = typeof(NameBinding).GetMethod(maker, BindingFlags.NonPublic | BindingFlags.Static)!;
                    // Whatever CreateDelegate throws inside the factory arrives wrapped in
                    // TargetInvocationException, so the filter below must include it.
                    return (Delegate)generic.MakeGenericMethod(typeArgs.ToArray()).Invoke(null, new object[] { m })!;
                }
                catch (Exception e) when (e is ArgumentException or TargetInvocationException or NotSupportedException)
                {
                    // Signatures a delegate cannot take (by-ref parameters, pointer results): plain reflection.
                    return kind switch
                    {
                        3 => new Action<Component, object?>((c, arg) => m.Invoke(c, new[] { arg })),
                        2 => new Action<Component, object?>((c, _) => m.Invoke(c, null)),
                        1 => new Func<Component, IEnumerator>(c => (IEnumerator)m.Invoke(c, null)!),
                        _ => new Action<Component>(c => m.Invoke(c, null)),
                    };
                }
            }
        }
        return null;
    }

    // Open-instance delegates: no reflection and no allocation per call.
    private static Action<Component> MakeAction<T>(MethodInfo m) where T : class
    {
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), m);
        // T is constrained only to class, so the compiler needs the step through object.
        return c => d((T)(object)c);
    }

    private static Action<Component> MakeActionReturning<T, TResult>(MethodInfo m) where T : class
    {
        // An Action cannot be bound to a method that returns a value, hence the Func.
        var d = (Func<T, TResult>)Delegate.CreateDelegate(typeof(Func<T, TResult>), m);
        return c => d((T)(object)c);
    }

    private static Func<Component, IEnumerator> MakeRoutine<T>(MethodInfo m) where T : class
    {
        var d = (Func<T, IEnumerator>)Delegate.CreateDelegate(typeof(Func<T, IEnumerator>), m);
        return c => d((T)(object)c);
    }

    private static Action<Component, object?> MakeMessage<T>(MethodInfo m) where T : class
    {
        var a = MakeAction<T>(m);
        return (c, _) => a(c);
    }

    private static Action<Component, object?> MakeMessageReturning<T, TResult>(MethodInfo m) where T : class
    {
        var a = MakeActionReturning<T, TResult>(m);
        return (c, _) => a(c);
    }

    private static Action<Component, object?> MakeMessageWithArgument<T, TArg>(MethodInfo m) where T : class
    {
        var d = (Action<T, TArg>)Delegate.CreateDelegate(typeof(Action<T, TArg>), m);
        // The cast only unboxes: a boxed int sent to a float parameter throws at call time.
        return (c, arg) => d((T)(object)c, (TArg)arg!);
    }

    private static Action<Component, object?> MakeMessageWithArgumentReturning<T, TArg, TResult>(MethodInfo m) where T : class
    {
        var d = (Func<T, TArg, TResult>)Delegate.CreateDelegate(typeof(Func<T, TArg, TResult>), m);
        return (c, arg) => d((T)(object)c, (TArg)arg!);
    }
}
