using System.Reflection;

namespace Vorbix.Engine;

/// <summary>The physics callbacks a behaviour can receive.</summary>
internal enum PhysicsMessage
{
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    CollisionEnter,
    CollisionStay,
    CollisionExit,
    ControllerColliderHit,
}

/// <summary>
/// Sends physics callbacks to the behaviours of an object without a delegate or closure per call, and skips the
/// behaviours whose type leaves the callback empty (nothing could be seen from calling them), so a contact that no one
/// listens to costs no garbage at all.
/// </summary>
internal static class PhysicsMessages
{
    private static readonly Dictionary<(Type, PhysicsMessage), bool> s_overrides = new();

    private static readonly (string name, Type arg)[] s_methods =
    [
        (nameof(MonoBehaviour.OnTriggerEnter), typeof(Collider)),
        (nameof(MonoBehaviour.OnTriggerStay), typeof(Collider)),
        (nameof(MonoBehaviour.OnTriggerExit), typeof(Collider)),
        (nameof(MonoBehaviour.OnCollisionEnter), typeof(Collision)),
        (nameof(MonoBehaviour.OnCollisionStay), typeof(Collision)),
        (nameof(MonoBehaviour.OnCollisionExit), typeof(Collision)),
        (nameof(MonoBehaviour.OnControllerColliderHit), typeof(ControllerColliderHit)),
    ];

    internal static bool Overrides(Type type, PhysicsMessage m)
    {
        lock (s_overrides)
        {
            if (s_overrides.TryGetValue((type, m), out var v)) return v;
            var (name, arg) = s_methods[(int)m];
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg]);
            v = method is not null && method.DeclaringType != typeof(MonoBehaviour);
            s_overrides[(type, m)] = v;
            return v;
        }
    }

    /// <summary>Whether any behaviour on the object would get the message.</summary>
    internal static bool Listens(GameObject go, PhysicsMessage m)
    {
        foreach (var c in go.components)
            if (c is MonoBehaviour { destroyed: false } mb && Overrides(mb.GetType(), m)) return true;
        return false;
    }

    /// <summary>Calls the message on each active and enabled behaviour of the object (as they stood when it began).</summary>
    internal static void Send(GameObject go, PhysicsMessage m, object arg)
    {
        if (!Listens(go, m)) return;
        using var copy = new PooledCopy<Component>(go.components);
        foreach (var c in copy.Items)
        {
            if (c is not MonoBehaviour mb || !Overrides(mb.GetType(), m) || !mb.isActiveAndEnabled) continue;
            try
            {
                switch (m)
                {
                    case PhysicsMessage.TriggerEnter: mb.OnTriggerEnter((Collider)arg); break;
                    case PhysicsMessage.TriggerStay: mb.OnTriggerStay((Collider)arg); break;
                    case PhysicsMessage.TriggerExit: mb.OnTriggerExit((Collider)arg); break;
                    case PhysicsMessage.CollisionEnter: mb.OnCollisionEnter((Collision)arg); break;
                    case PhysicsMessage.CollisionStay: mb.OnCollisionStay((Collision)arg); break;
                    case PhysicsMessage.CollisionExit: mb.OnCollisionExit((Collision)arg); break;
                    case PhysicsMessage.ControllerColliderHit: mb.OnControllerColliderHit((ControllerColliderHit)arg); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e is TargetInvocationException { InnerException: { } inner } ? inner : e);
            }
        }
    }
}
