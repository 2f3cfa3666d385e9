using System.Collections.Concurrent;
using System.Reflection;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Animation;

/// <summary>
/// Delivers animation events to the behaviours of the animator's object by method name. The
/// receiving method may be public or not, with no parameter or one int, float or string parameter;
/// the first such method found on the type (or a base type) is used. Look-ups are cached per type
/// and name; each call goes through reflection, which is fine at the rate events come.
/// </summary>
internal static class AnimationEventDispatcher
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> s_methods = new();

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

            var method = s_methods.GetOrAdd((b.GetType(), e.FunctionName), static key => Find(key.Type, key.Name));
            if (method is null)
            {
                continue;
            }

            received = true;
            var parameters = method.GetParameters();
            object?[]? args = parameters.Length == 0 ? null : parameters[0].ParameterType switch
            {
                var t when t == typeof(int) => [e.Int],
                var t when t == typeof(float) => [e.Float],
                _ => [e.String],
            };
            try
            {
                method.Invoke(b, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                so.Runtime.Log.Exception(ex.InnerException, $"animation event '{e.FunctionName}' on '{so.Name}'");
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

    private static MethodInfo? Find(Type type, string name)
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
                if (p.Length == 0 || (p.Length == 1 && (p[0].ParameterType == typeof(int) || p[0].ParameterType == typeof(float) || p[0].ParameterType == typeof(string))))
                {
                    return m;
                }
            }
        }

        return null;
    }
}
