using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Animation;

/// <summary>
/// Delivers animation events to the behaviours of the animator's object by method name. The
/// receiving method may be public or not, with no parameter or one int, float or string parameter;
/// the first such method found on the type (or a base type) is used. Look-ups are cached per type
/// and name, and made for an animator's clips before its first frame, so events raised while
/// playing only find them. A receiver returning nothing is called through a delegate bound at the
/// look-up, so a call allocates nothing (reflection's invoker makes itself on its first calls,
/// in the middle of play); one returning a value goes through reflection, its argument boxed once
/// per event.
/// </summary>
internal static class AnimationEventDispatcher
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type Type, string Name), Receiver?> s_receivers = new();

    // An event's argument, boxed once for each parameter type it is delivered as.
    private static readonly ConditionalWeakTable<AnimationEvent, object?[][]> s_arguments = new();

    private static readonly MethodInfo s_bind = typeof(AnimationEventDispatcher).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;

    private enum Parameter
    {
        None,
        Int,
        Float,
        String,
    }

    public static void Raise(Animator animator, AnimationEvent e)
    {
        var so = animator.SceneObject;
        var components = so.Components;
        var received = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }

            var receiver = ReceiverOf(b.GetType(), e.FunctionName);
            if (receiver is null)
            {
                continue;
            }

            received = true;
            try
            {
                if (receiver.Call is { } call)
                {
                    call(b, e);
                }
                else
                {
                    receiver.Method.Invoke(b, receiver.Parameter == Parameter.None ? null : Arguments(e, receiver.Parameter));
                }
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                so.Runtime.Log.Exception(ex.InnerException, $"animation event '{e.FunctionName}' on '{so.Name}'");
            }
            catch (Exception ex) when (receiver.Call is not null)
            {
                so.Runtime.Log.Exception(ex, $"animation event '{e.FunctionName}' on '{so.Name}'");
            }

            if (animator.IsDestroyed)
            {
                return;
            }
        }

        if (!received)
        {
            animator.Warn("event:" + e.FunctionName, $"Animation event '{e.FunctionName}' on '{so.Name}' has no receiver.");
        }
    }

    /// <summary>Finds the receivers of every event of the controller's clips among the object's behaviours now.</summary>
    public static void Prepare(Animator animator, AnimatorController controller)
    {
        var components = animator.SceneObject.Components;
        foreach (var state in controller.States)
        {
            foreach (var e in state.Clip.Events)
            {
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is Behaviour b)
                    {
                        ReceiverOf(b.GetType(), e.FunctionName);
                    }
                }

                Arguments(e, Parameter.Int);
            }
        }
    }

    private static Receiver? ReceiverOf(Type type, string name) =>
        s_receivers.GetOrAdd((type, name), static key => Find(key.Type, key.Name));

    private static object?[] Arguments(AnimationEvent e, Parameter parameter)
    {
        var boxed = s_arguments.GetValue(e, static e => [[e.Int], [e.Float], [e.String]]);
        return boxed[(int)parameter - 1];
    }

    private static Receiver? Find(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                var p = m.GetParameters();
                if (p.Length == 0)
                {
                    return Receive(m, Parameter.None);
                }

                if (p.Length == 1)
                {
                    var kind = p[0].ParameterType == typeof(int) ? Parameter.Int
                        : p[0].ParameterType == typeof(float) ? Parameter.Float
                        : p[0].ParameterType == typeof(string) ? Parameter.String
                        : (Parameter?)null;
                    if (kind is { } k)
                    {
                        return Receive(m, k);
                    }
                }
            }
        }

        return null;
    }

    private static Receiver Receive(MethodInfo m, Parameter parameter) =>
        new(m, parameter, m.ReturnType == typeof(void) ? (Action<Behaviour, AnimationEvent>)s_bind.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m, parameter])! : null);

    private static Action<Behaviour, AnimationEvent> Bind<T>(MethodInfo m, Parameter parameter)
        where T : Behaviour
    {
        switch (parameter)
        {
            case Parameter.Int:
            {
                var call = m.CreateDelegate<Action<T, int>>();
                return (b, e) => call((T)b, e.Int);
            }

            case Parameter.Float:
            {
                var call = m.CreateDelegate<Action<T, float>>();
                return (b, e) => call((T)b, e.Float);
            }

            case Parameter.String:
            {
                var call = m.CreateDelegate<Action<T, string>>();
                return (b, e) => call((T)b, e.String);
            }

            default:
            {
                var call = m.CreateDelegate<Action<T>>();
                return (b, _) => call((T)b);
            }
        }
    }

    private sealed record Receiver(MethodInfo Method, Parameter Parameter, Action<Behaviour, AnimationEvent>? Call);
}
