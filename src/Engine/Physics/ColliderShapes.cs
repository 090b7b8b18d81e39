namespace CityBus.Engine.Physics;

using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

/// <summary>A shape in the physics world that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A convex collider's shape, placed relative to the origin of the body that carries it.</summary>
internal sealed class ConvexColliderShape : TransformedShape, IColliderShape
{
    public ConvexColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index)
        : base(mesh, index)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}
