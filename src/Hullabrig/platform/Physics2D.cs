using System.Numerics;
using Hullabrig.Platform.UI;
using Aether = nkast.Aether.Physics2D;

namespace Hullabrig.Platform;

/// <summary>
/// The 2D physics of a world, for interface elements that come loose (a dangling panel): bodies, box
/// colliders, hinges to fixed points and target joints, with one global gravity. Bodies live in the space
/// of their element's parent, in interface units, with the element's pivot as the body's origin; the
/// engine itself works in metres of <see cref="UnitsPerMetre"/> units so that its speed and size limits fit.
/// Every frame's late advance steps the engine once and writes the poses back to the elements.
/// </summary>
public sealed class Physics2D : ILateAdvance
{
    public static readonly Vector2 DefaultGravity = new(0f, -9.8f);
    public const float UnitsPerMetre = 100f;

    /// <summary>Interface units per second squared, before each body's gravity scale.</summary>
    public Vector2 gravity = DefaultGravity;

    readonly Aether.Dynamics.World engine = new(Aether.Common.Vector2.Zero);
    readonly Aether.Dynamics.Body ground;
    readonly List<Rigidbody2D> bodies = new();

    Physics2D()
    {
        ground = engine.CreateBody(Aether.Common.Vector2.Zero, 0f, Aether.Dynamics.BodyType.Static);
    }

    public static Physics2D Of(World world)
    {
        var p = world.Get<Physics2D>();
        if (p == null)
        {
            p = new Physics2D();
            world.Set(p);
            world.AddLateAdvance(p);
        }
        return p;
    }

    internal static Aether.Common.Vector2 ToEngine(Vector2 v) => new(v.X / UnitsPerMetre, v.Y / UnitsPerMetre);
    internal static Vector2 FromEngine(Aether.Common.Vector2 v) => new(v.X * UnitsPerMetre, v.Y * UnitsPerMetre);

    internal Aether.Dynamics.World Engine => engine;
    internal Aether.Dynamics.Body Ground => ground;

    internal void Add(Rigidbody2D b) { if (!bodies.Contains(b)) bodies.Add(b); }
    internal void Remove(Rigidbody2D b) => bodies.Remove(b);

    public int BodyCount => bodies.Count;

    public void Advance(float deltaTime)
    {
        if (deltaTime <= 0f || bodies.Count == 0) return;
        foreach (var b in bodies.ToArray())
        {
            if (!b.IsAlive) { bodies.Remove(b); continue; }
            b.BeforeStep(gravity);
        }
        engine.Step(deltaTime);
        foreach (var b in bodies) b.AfterStep();
    }
}

/// <summary>A dynamic body on an interface element: the element follows the body from its first step on.</summary>
public sealed class Rigidbody2D : Component
{
    public float angularDrag = 0.05f;
    public float gravityScale = 1f;

    internal Aether.Dynamics.Body? body;
    Physics2D? physics;

    RectTransform? Rt => sceneObject.rectTransform;

    protected internal override void Awake()
    {
        physics = Physics2D.Of(world);
        physics.Add(this);
    }

    /// <summary>The engine's body, made at the element's pose on first use.</summary>
    internal Aether.Dynamics.Body Body
    {
        get
        {
            if (body != null) return body;
            var rt = Rt;
            var engine = (physics ??= Physics2D.Of(world)).Engine;
            var pos = rt?.localPosition ?? Vector2.Zero;
            float rot = (rt?.rotation ?? 0f) * MathF.PI / 180f;
            body = engine.CreateBody(Physics2D.ToEngine(pos), rot, Aether.Dynamics.BodyType.Dynamic);
            body.IgnoreGravity = true;   // each body pulls with its own scale, below
            body.AngularDamping = angularDrag;
            body.Tag = this;
            foreach (var c in sceneObject.Components) if (c is BoxCollider2D box && box.IsAlive) box.Attach(body);
            if (body.FixtureList.Count == 0) body.CreateCircle(0.05f, 1f);   // a body needs mass to fall
            return body;
        }
    }

    internal void BeforeStep(Vector2 gravity)
    {
        var b = Body;
        b.AngularDamping = angularDrag;
        // at the centre of mass: the engine's plain force acts at the body's origin, which would turn it
        b.ApplyForce(Physics2D.ToEngine(gravity * gravityScale) * b.Mass, b.WorldCenter);
    }

    internal void AfterStep()
    {
        var rt = Rt;
        if (rt == null || body == null) return;
        var pos = Physics2D.FromEngine(body.Position);
        rt.anchoredPosition += pos - rt.localPosition;
        rt.rotation = body.Rotation * 180f / MathF.PI;
    }

    /// <summary>The body's rotation in degrees, counter-clockwise.</summary>
    public float rotation => body != null ? body.Rotation * 180f / MathF.PI : Rt?.rotation ?? 0f;

    /// <summary>Puts the body, at rest, with its origin at a point of the parent's space and turned by that many degrees.</summary>
    public void SetPose(Vector2 position, float degrees)
    {
        var b = Body;
        b.SetTransform(Physics2D.ToEngine(position), degrees * MathF.PI / 180f);
        b.AngularVelocity = 0f;
        b.LinearVelocity = Aether.Common.Vector2.Zero;
        AfterStep();
    }

    protected internal override void OnDestroy()
    {
        physics?.Remove(this);
        if (body != null) body.World?.Remove(body);
        body = null;
    }
}

/// <summary>A box on the element's body; offset and size in interface units in the element's space.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 offset;
    public Vector2 size = new(1, 1);
    Aether.Dynamics.Fixture? fixture;

    internal void Attach(Aether.Dynamics.Body b)
    {
        if (fixture != null) return;
        var verts = Aether.Common.PolygonTools.CreateRectangle(size.X / 2f / Physics2D.UnitsPerMetre, size.Y / 2f / Physics2D.UnitsPerMetre,
            Physics2D.ToEngine(offset), 0f);
        fixture = b.CreateFixture(new Aether.Collision.Shapes.PolygonShape(verts, 1f));
        // loose panels swing over each other rather than collide
        fixture.CollisionCategories = Aether.Dynamics.Category.None;
        fixture.CollidesWith = Aether.Dynamics.Category.None;
    }

    protected internal override void OnDestroy()
    {
        if (fixture?.Body is { } b) b.Remove(fixture);
        fixture = null;
    }
}

/// <summary>Holds the element's body to a fixed point: <see cref="anchor"/> on the element (its space), <see cref="connectedAnchor"/> in the parent's.</summary>
public sealed class HingeJoint2D : Component
{
    public Vector2 anchor;
    public Vector2 connectedAnchor;
    Aether.Dynamics.Joints.RevoluteJoint? joint;

    /// <summary>Joins the body now, at its current pose.</summary>
    public void Connect()
    {
        var rb = GetComponent<Rigidbody2D>();
        if (rb == null || joint != null) return;
        var physics = Physics2D.Of(world);
        var body = rb.Body;
        joint = new Aether.Dynamics.Joints.RevoluteJoint(physics.Ground, body, Physics2D.ToEngine(connectedAnchor), Physics2D.ToEngine(anchor), false);
        physics.Engine.Add(joint);
    }

    protected internal override void Start() => Connect();

    protected internal override void OnDestroy()
    {
        if (joint?.World is { } w) w.Remove(joint);
        joint = null;
    }
}

/// <summary>Pulls a point of the element's body (<see cref="anchor"/>, element space) toward <see cref="target"/> (parent space).</summary>
public sealed class TargetJoint2D : Component
{
    public bool autoConfigureTarget = true;
    public Vector2 anchor;
    Vector2 m_target;
    Aether.Dynamics.Joints.FixedMouseJoint? joint;

    public Vector2 target
    {
        get => m_target;
        set
        {
            m_target = value;
            if (joint != null) joint.WorldAnchorB = Physics2D.ToEngine(value);
        }
    }

    public void Connect()
    {
        var rb = GetComponent<Rigidbody2D>();
        if (rb == null || joint != null) return;
        var body = rb.Body;
        var worldAnchor = body.GetWorldPoint(Physics2D.ToEngine(anchor));
        joint = new Aether.Dynamics.Joints.FixedMouseJoint(body, worldAnchor) { MaxForce = 1000f * body.Mass, Frequency = 5f, DampingRatio = 0.7f };
        if (!autoConfigureTarget) joint.WorldAnchorB = Physics2D.ToEngine(m_target);
        Physics2D.Of(world).Engine.Add(joint);
    }

    protected internal override void Start() => Connect();

    protected internal override void OnDestroy()
    {
        if (joint?.World is { } w) w.Remove(joint);
        joint = null;
    }
}
