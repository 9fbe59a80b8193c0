namespace Velkor.Engine.Physics;

/// <summary>
/// Implemented by components on the object of a trigger collider. After each fixed step, the trigger reports every
/// collider of a rigid body or character controller that began or stopped overlapping it. Disabled behaviours are
/// not called.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}
