/*
 * Forwards each physics message the engine sends to this component to the delegate property of the
 * matching name. The component keeps no state besides those delegates, so a report that arrives
 * while its property is unset is dropped, not queued for a later subscriber. OnDestroy clears the
 * properties, after which the handlers do nothing.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Relays the physics reports of its object to scripts: each of the twelve callbacks, when set, receives
/// the report's record (a collision or the other collider). An unset callback ignores its report.
/// </summary>
public sealed class CollisionEventHandler : Behaviour
{
    /// <summary>
    /// Plain assignment replaces the callback set before; combining with += keeps both, and they
    /// run in the order added.
    /// </summary>
    public Action<Collision>? onCollisionEnter { get; set; }
    public Action<Collision>? onCollisionExit { get; set; }
    public Action<Collision>? onCollisionStay { get; set; }
    public Action<Collision2D>? onCollisionEnter2D { get; set; }
    public Action<Collision2D>? onCollisionExit2D { get; set; }
    public Action<Collision2D>? onCollisionStay2D { get; set; }
    public Action<Collider>? onTriggerEnter { get; set; }
    public Action<Collider>? onTriggerExit { get; set; }
    public Action<Collider>? onTriggerStay { get; set; }
    public Action<Collider2D>? onTriggerEnter2D { get; set; }
    public Action<Collider2D>? onTriggerExit2D { get; set; }
    public Action<Collider2D>? onTriggerStay2D { get; set; }

    /// <summary>
    /// The callback runs synchronously inside the physics message, and an exception it throws is
    /// not caught here.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision) => onCollisionEnter?.Invoke(collision);
    protected override void OnCollisionExit(Collision collision) => onCollisionExit?.Invoke(collision);
    protected override void OnCollisionStay(Collision collision) => onCollisionStay?.Invoke(collision);
    protected override void OnCollisionEnter2D(Collision2D collision) => onCollisionEnter2D?.Invoke(collision);
    protected override void OnCollisionExit2D(Collision2D collision) => onCollisionExit2D?.Invoke(collision);
    protected override void OnCollisionStay2D(Collision2D collision) => onCollisionStay2D?.Invoke(collision);
    /// <summary>
    /// Trigger handlers pass on the other object's collider, not a collision record, so these
    /// callbacks need a different parameter type.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(other);
    protected override void OnTriggerExit(Collider other) => onTriggerExit?.Invoke(other);
    protected override void OnTriggerStay(Collider other) => onTriggerStay?.Invoke(other);
    protected override void OnTriggerEnter2D(Collider2D other) => onTriggerEnter2D?.Invoke(other);
    protected override void OnTriggerExit2D(Collider2D other) => onTriggerExit2D?.Invoke(other);
    protected override void OnTriggerStay2D(Collider2D other) => onTriggerStay2D?.Invoke(other);

    /// <summary>Lets go of the callbacks (and the Lua functions behind them) with the component.</summary>
    protected override void OnDestroy()
    {
        // One chain per delegate type, since the chained properties must share a type. Only the
        // references are dropped; nothing is disposed here. A callback added to this class needs
        // clearing here too, or the component would keep its target reachable.
        onCollisionEnter = onCollisionExit = onCollisionStay = null;
        onCollisionEnter2D = onCollisionExit2D = onCollisionStay2D = null;
        onTriggerEnter = onTriggerExit = onTriggerStay = null;
        onTriggerEnter2D = onTriggerExit2D = onTriggerStay2D = null;
    }
}
