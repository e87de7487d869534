namespace Zest.Engine.Physics;

/// <summary>
/// Calls contact hooks on the components of the object that owns a collider and, when it is another
/// object, of the object of its rigid body. Each call is guarded: a failure is logged and ends only that call.
/// </summary>
internal static class HookDispatch
{
    public static bool Listens(Collider collider, ComponentHooks hook) =>
        Listens(collider.GameObject, hook)
        || (collider.AttachedRigidbody is { } rigidbody && rigidbody.GameObject != collider.GameObject && Listens(rigidbody.GameObject, hook));

    public static void Collision(Collider receiver, ComponentHooks hook, Collision collision)
    {
        Deliver(receiver.GameObject, hook, collision, null);
        var rigidbody = receiver.AttachedRigidbody;
        if (rigidbody is not null && rigidbody.GameObject != receiver.GameObject) Deliver(rigidbody.GameObject, hook, collision, null);
    }

    public static void Trigger(Collider receiver, ComponentHooks hook, Collider other)
    {
        Deliver(receiver.GameObject, hook, null, other);
        var rigidbody = receiver.AttachedRigidbody;
        if (rigidbody is not null && rigidbody.GameObject != receiver.GameObject) Deliver(rigidbody.GameObject, hook, null, other);
    }

    private static bool Listens(GameObject gameObject, ComponentHooks hook)
    {
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if ((components[i].Hooks & hook) != 0) return true;
        }
        return false;
    }

    private static void Deliver(GameObject gameObject, ComponentHooks hook, Collision? collision, Collider? other)
    {
        if (gameObject.IsDestroyed) return;
        var components = gameObject.Components;
        // By index with the count taken first: a hook may add components to the object.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if ((component.Hooks & hook) == 0 || !component.IsActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case ComponentHooks.CollisionEnter: component.OnCollisionEnter(collision!); break;
                    case ComponentHooks.CollisionStay: component.OnCollisionStay(collision!); break;
                    case ComponentHooks.CollisionExit: component.OnCollisionExit(collision!); break;
                    case ComponentHooks.TriggerEnter: component.OnTriggerEnter(other!); break;
                    case ComponentHooks.TriggerExit: component.OnTriggerExit(other!); break;
                }
            }
            catch (Exception e)
            {
                gameObject.Engine.Lifecycle.LogFailure(component, "On" + hook, e);
            }
        }
    }
}
