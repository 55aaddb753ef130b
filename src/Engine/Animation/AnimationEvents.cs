using System.Collections.Concurrent;
using System.Reflection;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// Delivers clip events to handlers by name: every component of the object that has a public instance method of
/// the event's name taking nothing, one string, or one <see cref="AnimationEvent"/> gets a call. Methods are looked
/// up once per component type and name.
/// </summary>
public static class AnimationEvents
{
    private enum Shape { None, NoArgs, StringArg, EventArg }

    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo? Method, Shape Shape)> Handlers = new();

    /// <summary>Calls the handlers; answers how many components took the event.</summary>
    public static int Send(SceneObject target, in AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(target);
        var received = 0;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var (method, shape) = Find(c.GetType(), e.FunctionName);
            if (method == null) continue;
            received++;
            try
            {
                switch (shape)
                {
                    case Shape.NoArgs: method.Invoke(c, null); break;
                    case Shape.StringArg: method.Invoke(c, new object?[] { e.StringParameter }); break;
                    default: method.Invoke(c, new object?[] { e }); break;
                }
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                Log.Write(LogLevel.Error, $"AnimationEvents: handler failed function=\"{e.FunctionName}\", object=\"{target.Name}\", type=\"{c.GetType().Name}\", error=\"{ex.InnerException.Message}\"", c, ex.InnerException);
            }
        }
        return received;
    }

    /// <summary><see cref="Send"/>, then a warning when neither a handler nor a listener took the event.</summary>
    internal static void Deliver(Component player, in AnimationEvent e, Action<AnimationEvent>? listeners)
    {
        var received = Send(player.SceneObject, e);
        if (!player.IsDestroyed && listeners != null)
        {
            listeners(e);
            received++;
        }
        if (received == 0)
            Log.Warning($"{player.GetType().Name}: no receiver for an animation event function=\"{e.FunctionName}\", object=\"{player.SceneObject.Name}\"");
    }

    private static (MethodInfo?, Shape) Find(Type type, string name) =>
        Handlers.GetOrAdd((type, name), static key =>
        {
            MethodInfo? best = null;
            var bestShape = Shape.None;
            foreach (var m in key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                var p = m.GetParameters();
                var shape = p.Length switch
                {
                    0 => Shape.NoArgs,
                    1 when p[0].ParameterType == typeof(string) => Shape.StringArg,
                    1 when p[0].ParameterType == typeof(AnimationEvent) => Shape.EventArg,
                    _ => Shape.None,
                };
                // With several overloads the richest one wins, whatever order reflection lists them in.
                if (shape > bestShape)
                {
                    best = m;
                    bestShape = shape;
                }
            }
            return (best, bestShape);
        });
}
