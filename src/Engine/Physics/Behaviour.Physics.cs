using Engine.Physics;

namespace Engine;

public partial class Behaviour
{
    /// <summary>A collider of this object (or of a child collider of this body) started touching another.</summary>
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    /// <summary>Each physics step while the two keep touching.</summary>
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    /// <summary>They stopped touching (not raised when either collider was disabled or destroyed).</summary>
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    /// <summary>A trigger of this object overlaps another collider, or this object's collider entered a trigger.</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    internal void InvokeOnCollisionEnter2D(Collision2D c) => OnCollisionEnter2D(c);
    internal void InvokeOnCollisionStay2D(Collision2D c) => OnCollisionStay2D(c);
    internal void InvokeOnCollisionExit2D(Collision2D c) => OnCollisionExit2D(c);
    internal void InvokeOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);
    internal void InvokeOnTriggerStay2D(Collider2D other) => OnTriggerStay2D(other);
    internal void InvokeOnTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);
}
