/*
 * Builds small physics worlds for the tests and records what their components hear. PhysicsScene
 * owns one Runtime; its helpers add objects to it, and Frames advances it. Box and Ground return a
 * collider without a Rigidbody, which is static until the caller adds one, while Ball returns a
 * body. A Recorder is added to an object before stepping and read afterwards.
 */
using System.Numerics;
using Plinkara.Engine.Physics;

namespace Plinkara.Engine.Tests.Physics;

/// <summary>A runtime with helpers to put boxes and balls in it and step it in 0.02 s frames.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene() { Runtime = new Runtime(new RuntimeOptions { ThrowOnComponentException = true, Seed = 1 }); }

    public Runtime Runtime { get; }
    public PhysicsWorld Physics => Runtime.Physics;

    public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Frame(0.02f); }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(Runtime, name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public Rigidbody Ball(string name, Vector3 position, float radius = 0.25f, int layer = 0)
    {
        var go = new GameObject(Runtime, name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>A 20 × 20 m static floor whose top is at y = 0.</summary>
    public BoxCollider Ground(int layer = 0)
    {
        // The box is 1 m thick and centred at y = -0.5, which brings its top to 0.
        var g = Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), layer);
        g.GameObject.Tag = "Ground";
        return g;
    }
}

/// <summary>Writes down every trigger and contact call it hears.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Holds trigger and contact calls in the order they came, as text that tests compare word for
    /// word.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<Collision> Collisions = new();

    public override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.Name);
    public override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.Name);

    public override void OnCollisionEnter(Collision collision)
    {
        // Kept whole, so a test can look at normal, point and velocity after the run.
        Collisions.Add(collision);
        Calls.Add("hit " + collision.GameObject.Name);
    }
}
