using Brickvale.Platform.Rendering;
using System.Numerics;
using System.Runtime.InteropServices;
using Brickvale.Platform.Scenes;
using nkast.Aether.Physics2D.Collision;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AComplex = nkast.Aether.Physics2D.Common.Complex;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Brickvale.Platform.Physics;

/// <summary>
/// The 2D physics world of one game, stepped right after every component's FixedUpdate. A step:
/// moves made by code reach the bodies; configured changes reach bodies, colliders and joints; the world steps
/// by the fixed step; body poses go back to the entities; then contact and trigger begin, stay and end go to the
/// components of both entities (and of the body's entity when the collider sits on a child).
/// Callbacks run outside the world step, so whatever they change (destroy, body type, joints) is safe and is
/// seen by the next step.
/// </summary>
public sealed class Physics2D : IGameSystem
{
    readonly Game game;
    readonly List<PhysicsBody> bodies = new();
    readonly List<Joint2D> joints = new();
    readonly List<Collider2D> rebuild = new(), due = new();
    CollisionMatrix matrix;
    int nextColliderId = 1;
    bool bodyOrderDirty;

    public static Physics2D Of(Game game) => game.Service(static g =>
    {
        var p = new Physics2D(g, LoadMatrix(g.Log));
        g.AddSystem(SystemPhase.PhysicsStep, p);
        if (g.TryService<IParticleCollider>() is null) g.SetService<IParticleCollider>(new PhysicsParticleCollider(p));
        return p;
    });

    Physics2D(Game game, CollisionMatrix matrix)
    {
        this.game = game;
        this.matrix = matrix;
        World = new World(new AVec(0, -9.81f));
        // One thread: results must not depend on scheduling.
        World.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        World.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        World.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        World.ContactManager.BeginContact = OnBeginContact;
        Ground = World.CreateBody(AVec.Zero, 0, BodyType.Static);
        raycastReport = RaycastReport;
        overlapReport = OverlapReport;
    }

    /// <summary>The layer collision matrix from content/physics; a broken file is reported and every layer collides.</summary>
    static CollisionMatrix LoadMatrix(Log log)
    {
        string file;
        try { file = Path.Combine(ContentPaths.Root, "physics", CollisionMatrix.FileName); }
        catch (DirectoryNotFoundException) { return new CollisionMatrix(); }
        if (!File.Exists(file)) return new CollisionMatrix();
        try { return CollisionMatrix.Load(file); }
        catch (SceneFormatException ex)
        {
            log.Error($"Collision matrix not loaded, every layer collides: {ex.Message}");
            return new CollisionMatrix();
        }
    }

    /// <summary>
    /// How far from the origin a body or a shape may be. Levels span a few hundred units; far beyond, the solver's
    /// single-precision maths breaks down, so shapes out there are refused and bodies that fly out are stopped.
    /// </summary>
    public const float MaxCoordinate = 1e5f;

    /// <summary>The underlying world; for benchmarks and diagnostics.</summary>
    public World World { get; }

    /// <summary>The static body that joints without a connected body hold on to.</summary>
    internal Body Ground { get; }

    public Vector2 Gravity
    {
        get => new(World.Gravity.X, World.Gravity.Y);
        set
        {
            World.Gravity = new AVec(value.X, value.Y);
            foreach (var b in bodies) if (b.Body.BodyType == BodyType.Dynamic) b.Body.Awake = true;
        }
    }

    public CollisionMatrix Matrix
    {
        get => matrix;
        set => matrix = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether ray casts and overlap queries report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => bodies.Count;

    // Scratch for building collider shapes, which copy what they are given; one build runs at a time.
    internal readonly List<nkast.Aether.Physics2D.Collision.Shapes.Shape> ScratchShapes = new();
    internal readonly nkast.Aether.Physics2D.Common.Vertices ScratchOutline = new(8);

    // ---------------------------------------------------------------- registry

    internal void AddBody(PhysicsBody b)
    {
        b.UpdateDepth();
        bodies.Add(b);
        bodyOrderDirty = true;
    }

    internal void RemoveBody(PhysicsBody pb)
    {
        if (pb.Removed) return;
        foreach (var c in pb.Colliders)
        {
            c.RemoveFixtures();
            c.attached = null;
            // A collider that outlives its body falls back to the next body up, or stands on its own.
            if (c.IsAlive && c.Entity.IsAlive && c.IsActiveAndEnabled) rebuild.Add(c);
        }
        pb.Colliders.Clear();
        pb.Removed = true;
        World.Remove(pb.Body);
        bodies.Remove(pb);
        foreach (var j in joints)
            if (j.joint is not null && j.joint.World is null) j.joint = null;
        // Re-homed before the next step: an entity being destroyed takes its children's colliders with it first.
    }

    internal void Attach(Collider2D c)
    {
        if (c.Id == 0) c.Id = nextColliderId++;
        if (c.attached is not null) Detach(c);
        var rb = BodyAbove(c.Entity);
        var pb = rb is not null ? rb.EnsureBody() : new PhysicsBody(this, c.Entity, null, BodyType.Static);
        if (c.attached is not null) return; // the body's creation adopted it already
        c.Build(pb);
        pb.Colliders.Add(c);
        pb.RecomputeMass();
    }

    /// <summary>The nearest body on the entity or an ancestor, passing over one that is being destroyed.</summary>
    internal static Rigidbody2D? BodyAbove(Entity e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
            if (t.Entity.GetComponent<Rigidbody2D>() is { Dying: false } rb) return rb;
        return null;
    }

    internal void Detach(Collider2D c)
    {
        rebuild.Remove(c);
        if (c.attached is not { } pb) return;
        c.RemoveFixtures();
        c.attached = null;
        pb.Colliders.Remove(c);
        if (pb.Rigidbody is null) RemoveBody(pb);
        else if (!pb.Removed) pb.RecomputeMass();
    }

    /// <summary>A new body takes over the colliders below it that stood on their own or belonged to a body further up.</summary>
    internal void AdoptColliders(Rigidbody2D rb)
    {
        foreach (var c in rb.Entity.GetComponentsInChildren<Collider2D>())
        {
            if (!c.IsActiveAndEnabled || BodyAbove(c.Entity) != rb) continue;
            if (c.attached is { } pb && pb.Rigidbody == rb) continue;
            Attach(c);
        }
    }

    void FlushRebuilds()
    {
        while (rebuild.Count > 0)
        {
            var c = rebuild[^1];
            rebuild.RemoveAt(rebuild.Count - 1);
            if (c.IsAlive && c.IsActiveAndEnabled) Attach(c);
        }
    }

    internal void Rebuild(Collider2D c)
    {
        rebuild.Remove(c);
        if (KeepsBody(c))
        {
            c.RemoveFixtures();
            Reshape(c, c.attached!);
            return;
        }
        Detach(c);
        Attach(c);
    }

    /// <summary>
    /// A collider alone on its own static body (a fire that shrinks, a form that fills) keeps the body when its shape
    /// is made again: only the fixtures are new. Nothing else can hang on such a body (joints need a rigidbody).
    /// </summary>
    static bool KeepsBody(Collider2D c) =>
        c.attached is { Rigidbody: null, Removed: false } pb && pb.Colliders.Count == 1 && pb.Entity == c.Entity
        && pb.Body.JointList is null && BodyAbove(c.Entity) is null;

    static void Reshape(Collider2D c, PhysicsBody pb)
    {
        c.Build(pb);
        pb.RecomputeMass();
    }

    internal void AddJoint(Joint2D j)
    {
        if (!joints.Contains(j)) joints.Add(j);
    }

    internal void RemoveJoint(Joint2D j) => joints.Remove(j);

    // ---------------------------------------------------------------- step

    /// <summary>Stopwatch ticks spent inside the engine's own world steps so far: what benchmarks weigh our frame against.</summary>
    public long WorldStepTicks { get; private set; }
    /// <summary>Bytes the engine's own world steps allocated so far, told apart from ours.</summary>
    public long WorldStepAllocatedBytes { get; private set; }
    /// <summary>Bytes the engine allocated making and unmaking fixtures for rebuilt colliders (its copies of each shape, its proxies).</summary>
    public long FixtureAllocatedBytes { get; internal set; }
    /// <summary>
    /// Stopwatch ticks the engine spent outside its world steps on our behalf: moving a body that code placed (each such
    /// move searches for the contacts it makes) and making and unmaking fixtures for rebuilt colliders.
    /// </summary>
    public long EngineCallTicks { get; internal set; }

    /// <summary>Where the thread's clock and allocation counter stood when a call into the engine began.</summary>
    internal readonly record struct EngineCall(long Ticks, long Bytes)
    {
        public static EngineCall Start() => new(System.Diagnostics.Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
        public long ElapsedTicks => System.Diagnostics.Stopwatch.GetTimestamp() - Ticks;
        public long AllocatedBytes => GC.GetAllocatedBytesForCurrentThread() - Bytes;
    }

    /// <summary>Books the time and bytes of making or unmaking a rebuilt collider's fixtures as the engine's.</summary>
    internal void BookFixtureCall(EngineCall call)
    {
        EngineCallTicks += call.ElapsedTicks;
        FixtureAllocatedBytes += call.AllocatedBytes;
    }

    /// <summary>Puts a body where code placed it, timed as the engine's work.</summary>
    internal void Place(Body body, AVec position, float angle)
    {
        var call = EngineCall.Start();
        body.SetTransform(position, angle);
        EngineCallTicks += call.ElapsedTicks;
    }

    public void Run(Game g)
    {
        float dt = g.Time.FixedDeltaTime;
        var probe = g.Probe;
        probe?.Mark("physics: before");
        PrepareStep();
        probe?.Mark("physics: prepare");
        var step = EngineCall.Start();
        World.Step(dt);
        WorldStepTicks += step.ElapsedTicks;
        WorldStepAllocatedBytes += step.AllocatedBytes;
        probe?.Mark("physics: engine step");
        WriteBack();
        probe?.Mark("physics: write back");
        CollectContacts();
        probe?.Mark("physics: contacts");
        Dispatch();
        probe?.Mark("physics: dispatch");
    }

    /// <summary>Brings the world up to date with the entities: moves by code, configured changes, new joints.</summary>
    internal void PrepareStep()
    {
        FlushRebuilds();
        SortBodies();
        var gravity = World.Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.Entity.Transform.Version != pb.SyncedVersion) pb.PullFromTransform();
            if (pb.Rigidbody is { } rb)
            {
                rb.Apply();
                rb.StartMove();
                var body = pb.Body;
                if (rb.gravityScale != 1 && rb.gravityScale != 0 && body.BodyType == BodyType.Dynamic && body.Awake && body.Enabled)
                    body.ApplyForce(gravity * (body.Mass * rb.gravityScale));
            }
            var colliders = pb.Colliders;
            for (int k = 0; k < colliders.Count; k++)
                if (colliders[k].Refresh()) rebuild.Add(colliders[k]);
        }
        if (rebuild.Count > 0)
        {
            // Taking a collider off may queue others (colliders re-homed from a body that goes); they wait for the next step.
            due.Clear();
            due.AddRange(rebuild);
            rebuild.Clear();
            foreach (var c in due)
            {
                if (KeepsBody(c)) c.RemoveFixtures();
                else Detach(c);
            }
            foreach (var c in due)
            {
                if (c.attached is { } kept) Reshape(c, kept);
                else Attach(c);
            }
            due.Clear();
        }
        for (int i = 0; i < joints.Count; i++) joints[i].Sync();
    }

    void SortBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            int before = bodies[i].Depth;
            bodies[i].UpdateDepth();
            if (bodies[i].Depth != before) bodyOrderDirty = true;
        }
        if (!bodyOrderDirty) return;
        bodyOrderDirty = false;
        // Parents before children: writing a parent's pose moves its children's transforms.
        // A stable insertion sort: bodies of one depth keep the order they came in, and the list is nearly sorted already.
        for (int i = 1; i < bodies.Count; i++)
        {
            var b = bodies[i];
            int j = i;
            for (; j > 0 && bodies[j - 1].Depth > b.Depth; j--) bodies[j] = bodies[j - 1];
            bodies[j] = b;
        }
    }

    /// <summary>Puts moving bodies' poses on their entities, parents first.</summary>
    internal void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var body = pb.Body;
            pb.Rigidbody?.EndMove();
            if (!pb.Quarantined && !IsSane(body)) Quarantine(pb);
            bool moved = body.BodyType != BodyType.Static && body.Awake && body.Enabled;
            // A body whose entity moved with a parent's write goes back to where the world has it.
            if (moved || pb.Entity.Transform.Version != pb.SyncedVersion) pb.PushToTransform();
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var colliders = bodies[i].Colliders;
            for (int k = 0; k < colliders.Count; k++) colliders[k].SyncedVersion = colliders[k].Transform.Version;
        }
    }

    /// <summary>A pose and speeds the solver can go on with: finite and inside the world.</summary>
    internal static bool IsSane(Body body)
    {
        var p = body.Position;
        var v = body.LinearVelocity;
        return MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && float.IsFinite(body.Rotation)
            && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(body.AngularVelocity);
    }

    /// <summary>
    /// Takes a body whose pose went wrong (bad values pushed into it, or a flight out of the world) out of the
    /// simulation, back where its entity last was, so one broken object never spreads NaN to others or the screen.
    /// </summary>
    void Quarantine(PhysicsBody pb)
    {
        pb.Quarantined = true;
        var body = pb.Body;
        game.Log.Error($"{pb.Entity.Name}: its physics body left the world or went non-finite (at {body.Position.X}, {body.Position.Y}); it is stopped and taken out of the simulation.");
        PhysicsBody.PoseOf(pb.Entity.Transform, out var pos, out var angle, out _);
        if (!(MathF.Abs(pos.X) <= MaxCoordinate && MathF.Abs(pos.Y) <= MaxCoordinate && float.IsFinite(angle))) { pos = AVec.Zero; angle = 0; }
        body.LinearVelocity = AVec.Zero;
        body.AngularVelocity = 0;
        body.SetTransform(pos, angle);
        body.Enabled = false;
    }

    // ---------------------------------------------------------------- contacts

    /// <summary>Two colliders in touch, the one with the lower id first.</summary>
    struct Pair
    {
        public Collider2D A, B;
        public bool Trigger;
    }

    // Keyed by both ids (lower first): a pair of colliders is one key however many shape pairs touch.
    Dictionary<ulong, Pair> touching = new(), previous = new();
    readonly Dictionary<ulong, Vector2> approach = new();

    enum Phase { Begin, Stay, End }

    struct Event
    {
        public Phase Phase;
        public Collider2D A, B;
        public bool Trigger;
        // Copied out of the pooled contact before any callback can change the world; a manifold has at most two points.
        public Vector2 VelocityA, VelocityB, Normal;
        public Vector2 Point0, Point1;
        public int PointCount;
    }

    readonly List<Event> events = new();

    static ulong KeyOf(Collider2D a, Collider2D b) =>
        a.Id < b.Id ? (ulong)(uint)a.Id << 32 | (uint)b.Id : (ulong)(uint)b.Id << 32 | (uint)a.Id;

    bool OnBeginContact(Contact contact)
    {
        // Runs inside the step, before the solver: the bodies' velocities are the approach speeds.
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b && a != b)
        {
            ref var rel = ref CollectionsMarshal.GetValueRefOrAddDefault(approach, KeyOf(a, b), out bool known);
            if (!known)
            {
                contact.GetWorldManifold(out _, out var points);
                var p = contact.Manifold.PointCount > 0 ? points[0] : contact.FixtureA.Body.WorldCenter;
                var va = contact.FixtureA.Body.GetLinearVelocityFromWorldPoint(p);
                var vb = contact.FixtureB.Body.GetLinearVelocityFromWorldPoint(p);
                var r = a.Id < b.Id ? va - vb : vb - va;
                rel = new Vector2(r.X, r.Y);
            }
        }
        return true;
    }

    void CollectContacts()
    {
        (previous, touching) = (touching, previous);
        touching.Clear();
        events.Clear();
        for (var c = World.ContactList.Next; c is not null && c != World.ContactList; c = c.Next)
        {
            if (!c.IsTouching) continue;
            if (c.FixtureA.Tag is not Collider2D a || c.FixtureB.Tag is not Collider2D b || a == b) continue;
            ulong key = KeyOf(a, b);
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, key, out bool seen);
            if (seen) continue;
            if (a.Id > b.Id) (a, b) = (b, a);
            bool trigger = c.FixtureA.IsSensor || c.FixtureB.IsSensor;
            pair = new Pair { A = a, B = b, Trigger = trigger };
            bool began = !previous.Remove(key);
            if (!HasReceivers(a, trigger) && !HasReceivers(b, trigger)) continue;
            var e = new Event { Phase = began ? Phase.Begin : Phase.Stay, A = a, B = b, Trigger = trigger };
            if (!trigger) Capture(ref e, c, key, began);
            events.Add(e);
        }
        foreach (var pair in previous.Values)
        {
            if (!HasReceivers(pair.A, pair.Trigger) && !HasReceivers(pair.B, pair.Trigger)) continue;
            events.Add(new Event { Phase = Phase.End, A = pair.A, B = pair.B, Trigger = pair.Trigger });
        }
        previous.Clear();
        approach.Clear();
    }

    void Capture(ref Event e, Contact c, ulong key, bool began)
    {
        c.GetWorldManifold(out var normal, out var points);
        int n = c.Manifold.PointCount;
        e.PointCount = n;
        if (n > 0) e.Point0 = new Vector2(points[0].X, points[0].Y);
        if (n > 1) e.Point1 = new Vector2(points[1].X, points[1].Y);
        // The manifold normal points from A's fixture to B's; keep it from the pair's A to its B.
        bool aFirst = c.FixtureA.Tag == e.A;
        var nrm = new Vector2(normal.X, normal.Y);
        e.Normal = aFirst ? nrm : -nrm;
        var p = n > 0 ? points[0] : c.FixtureA.Body.WorldCenter;
        var bodyA = aFirst ? c.FixtureA.Body : c.FixtureB.Body;
        var bodyB = aFirst ? c.FixtureB.Body : c.FixtureA.Body;
        var va = bodyA.GetLinearVelocityFromWorldPoint(p);
        var vb = bodyB.GetLinearVelocityFromWorldPoint(p);
        e.VelocityA = new Vector2(va.X, va.Y);
        e.VelocityB = new Vector2(vb.X, vb.Y);
        if (began && approach.TryGetValue(key, out var rel))
        {
            // Only the difference matters to receivers; carry the approach speed as A's velocity against a still B.
            e.VelocityA = rel;
            e.VelocityB = Vector2.Zero;
        }
    }

    /// <summary>Whether a collider's entity, or its body's entity, has a component that takes these callbacks.</summary>
    static bool HasReceivers(Collider2D c, bool trigger)
    {
        if (ListensOn(c.Entity, trigger)) return true;
        var rbEntity = c.attached?.Rigidbody?.Entity;
        return rbEntity is not null && rbEntity != c.Entity && ListensOn(rbEntity, trigger);
    }

    static bool ListensOn(Entity e, bool trigger) => (trigger ? e.TriggerListeners : e.ContactListeners) > 0;

    void Dispatch()
    {
        int n = events.Count;
        for (int i = 0; i < n; i++)
        {
            var e = events[i];
            if (e.Trigger)
            {
                SendTrigger(e.A, e.B, e.Phase);
                SendTrigger(e.B, e.A, e.Phase);
            }
            else
            {
                SendCollision(e, own: e.A, other: e.B, ownVelocity: e.VelocityA, otherVelocity: e.VelocityB, normal: -e.Normal);
                SendCollision(e, own: e.B, other: e.A, ownVelocity: e.VelocityB, otherVelocity: e.VelocityA, normal: e.Normal);
            }
        }
        events.Clear();
    }

    readonly List<Component> targets = new();

    void SendTrigger(Collider2D own, Collider2D other, Phase phase)
    {
        if (!own.IsAlive) return;
        CollectTargets(own, trigger: true);
        for (int i = 0; i < targets.Count; i++)
        {
            var c = targets[i];
            if (!c.IsAlive || !c.Awoken) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Begin: c.OnTriggerEnter2D(other); break;
                    case Phase.Stay: c.OnTriggerStay2D(other); break;
                    default: c.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception ex) when (!game.RethrowCallbackExceptions) { Report(c, ex); }
        }
        targets.Clear();
    }

    void SendCollision(in Event e, Collider2D own, Collider2D other, Vector2 ownVelocity, Vector2 otherVelocity, Vector2 normal)
    {
        if (!own.IsAlive) return;
        CollectTargets(own, trigger: false);
        Collision2D? collision = null;
        for (int i = 0; i < targets.Count; i++)
        {
            var c = targets[i];
            if (!c.IsAlive || !c.Awoken) continue;
            collision ??= CollisionOf(e, own, other, ownVelocity - otherVelocity, normal);
            try
            {
                switch (e.Phase)
                {
                    case Phase.Begin: c.OnCollisionEnter2D(collision); break;
                    case Phase.Stay: c.OnCollisionStay2D(collision); break;
                    default: c.OnCollisionExit2D(collision); break;
                }
            }
            catch (Exception ex) when (!game.RethrowCallbackExceptions) { Report(c, ex); }
        }
        targets.Clear();
    }

    // Stay contacts come every step for as long as two things touch: they share one refilled object (see Collision2D).
    readonly Collision2D stay = Collision2D.Reusable();
    readonly Vector2[] onePoint = new Vector2[1], twoPoints = new Vector2[2];

    Collision2D CollisionOf(in Event e, Collider2D own, Collider2D other, Vector2 relativeVelocity, Vector2 normal)
    {
        if (e.Phase != Phase.Stay)
        {
            var points = e.PointCount == 0 ? Array.Empty<Vector2>() : new Vector2[e.PointCount];
            if (points.Length > 0) points[0] = e.Point0;
            if (points.Length > 1) points[1] = e.Point1;
            return new Collision2D { collider = other, otherCollider = own, relativeVelocity = relativeVelocity, contacts = points, normal = normal };
        }
        var shared = e.PointCount switch { 0 => Array.Empty<Vector2>(), 1 => onePoint, _ => twoPoints };
        if (shared.Length > 0) shared[0] = e.Point0;
        if (shared.Length > 1) shared[1] = e.Point1;
        stay.Refill(other, own, relativeVelocity, shared, normal);
        return stay;
    }

    /// <summary>
    /// The components told about a collider's contacts: its own entity's, then its body entity's; disabled ones too.
    /// Taken as a snapshot, so callbacks may add or remove components.
    /// </summary>
    void CollectTargets(Collider2D own, bool trigger)
    {
        targets.Clear();
        var e = own.Entity;
        if (ListensOn(e, trigger) && e.IsAlive && e.ActiveInHierarchy) AddListeners(e, trigger);
        var rbEntity = own.attached?.Rigidbody?.Entity;
        if (rbEntity is not null && rbEntity != e && ListensOn(rbEntity, trigger) && rbEntity.IsAlive && rbEntity.ActiveInHierarchy) AddListeners(rbEntity, trigger);
    }

    void AddListeners(Entity e, bool trigger)
    {
        foreach (var c in e.Components)
            if (trigger ? c.Kind.HasTriggers : c.Kind.HasContacts) targets.Add(c);
    }

    readonly HashSet<(Entity, string)> reportedBad = new();

    /// <summary>A value refused on its way into the solver: logged once per object and kind, the step goes on without it.</summary>
    internal void ReportBadValue(Entity e, string what)
    {
        if (reportedBad.Count < 1000 && reportedBad.Add((e, what))) game.Log.Error($"{e.Name}: {what}");
    }

    internal static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    void Report(Component c, Exception ex) => game.Log.Error($"{c}: {ex.GetType().Name}: {ex.Message}");

    // ---------------------------------------------------------------- queries

    readonly ShapeOverlap overlap = new();
    readonly RayCastReportFixtureDelegate raycastReport;
    readonly QueryReportFixtureDelegate overlapReport;
    int queryMask;
    RaycastHit2D? queryHit;
    AVec queryPoint;
    float queryLength;
    Collider2D? overlapFound;
    Vector2 overlapCenter;
    float overlapRadius;

    /// <summary>The first collider on the layers in <paramref name="layerMask"/> along a ray, or null.</summary>
    public RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (direction.LengthSquared() < 1e-12f || !(distance > 0)) return null;
        if (float.IsInfinity(distance)) distance = 1e5f;
        var dir = Vector2.Normalize(direction);
        var end = origin + dir * distance;
        queryMask = layerMask;
        queryHit = null;
        queryLength = distance;
        World.RayCast(raycastReport, new AVec(origin.X, origin.Y), new AVec(end.X, end.Y));
        return queryHit;
    }

    /// <summary>Whether a ray cast on the layers in the mask reports this fixture when it crosses it.</summary>
    internal bool RayCanHit(Fixture fixture, int layerMask) =>
        fixture.Tag is Collider2D c && (layerMask & (1 << c.Entity.Layer)) != 0 && !(fixture.IsSensor && !QueriesHitTriggers);

    float RaycastReport(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (!RayCanHit(fixture, queryMask)) return -1;
        var c = (Collider2D)fixture.Tag;
        queryHit = new RaycastHit2D
        {
            collider = c,
            point = new Vector2(point.X, point.Y),
            normal = new Vector2(normal.X, normal.Y),
            distance = fraction * queryLength,
            fraction = fraction,
        };
        // Clip the ray here: later reports can only be closer.
        return fraction;
    }

    /// <summary>A collider on the layers in the mask that contains the world point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0) => OverlapCircle(point, 0, layerMask);

    /// <summary>A collider on the layers in the mask that overlaps the disc, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = ~0)
    {
        queryMask = layerMask;
        overlapFound = null;
        overlapCenter = center;
        overlapRadius = MathF.Max(radius, 0);
        queryPoint = new AVec(center.X, center.Y);
        var r = new AVec(overlapRadius + 1e-4f);
        var box = new AABB(queryPoint - r, queryPoint + r);
        World.QueryAABB(overlapReport, ref box);
        return overlapFound;
    }

    bool OverlapReport(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || (queryMask & (1 << c.Entity.Layer)) == 0) return true;
        if (fixture.IsSensor && !QueriesHitTriggers) return true;
        if (fixture.TestPoint(ref queryPoint) || (overlapRadius > 0 && CircleTouches(fixture)))
        {
            overlapFound = c;
            return false;
        }
        return true;
    }

    Collider2D? outsideOf;
    Transform? outsideOwn;
    Fixture? outsideFixture;
    int outsideChild, outsideMask;
    bool outsideStaticOnly;
    ATransform outsideXf;
    bool outsideFound;
    QueryReportFixtureDelegate? outsideReport;

    /// <summary>
    /// Whether a collider's shapes overlap a solid shape of any body on the layers in the mask that is not part of
    /// <paramref name="own"/>. Unlike contacts this also sees shapes of a kinematic body against static ones.
    /// </summary>
    public bool OverlapsOutside(Collider2D c, Transform own, int layerMask = ~0, bool staticOnly = false)
    {
        outsideStaticOnly = staticOnly;
        outsideReport ??= OutsideReport;
        outsideOf = c;
        outsideOwn = own;
        outsideMask = layerMask;
        outsideFound = false;
        // A body moved through its transform since the last step is brought to where it is now.
        _ = c.attachedRigidbody?.position;
        c.Current();
        foreach (var f in c.fixtures)
        {
            f.Body.GetTransform(out outsideXf);
            outsideFixture = f;
            for (outsideChild = 0; outsideChild < f.Shape.ChildCount && !outsideFound; outsideChild++)
            {
                f.Shape.ComputeAABB(out AABB box, ref outsideXf, outsideChild);
                World.QueryAABB(outsideReport, ref box);
            }
            if (outsideFound) break;
        }
        outsideOf = null; outsideOwn = null; outsideFixture = null;
        return outsideFound;
    }

    bool OutsideReport(Fixture other)
    {
        if (other.IsSensor || other.Body == outsideFixture!.Body) return true;
        if (outsideStaticOnly && other.Body.BodyType != BodyType.Static) return true;
        if (other.Tag is not Collider2D oc || (outsideMask & (1 << oc.Entity.Layer)) == 0) return true;
        if (!oc.IsActiveAndEnabled || oc.Transform.IsChildOf(outsideOwn!)) return true;
        if (!matrix.Collides(outsideOf!.Entity.Layer, oc.Entity.Layer)) return true;
        other.Body.GetTransform(out ATransform oxf);
        for (int k = 0; k < other.Shape.ChildCount && !outsideFound; k++)
            outsideFound = overlap.Test(outsideFixture.Shape, outsideChild, other.Shape, k, ref outsideXf, ref oxf);
        return !outsideFound;
    }

    Collider2D? stillOf;
    Fixture? stillFixture;
    int stillChild, stillMask;
    ATransform stillXf;
    bool stillFound;
    QueryReportFixtureDelegate? stillReport;

    /// <summary>Whether a collider's shapes overlap any shape on a static or kinematic body on the layers in the mask.</summary>
    internal bool OverlapsStill(Collider2D c, int layerMask)
    {
        stillReport ??= StillReport;
        stillOf = c;
        stillMask = layerMask;
        stillFound = false;
        foreach (var f in c.fixtures)
        {
            f.Body.GetTransform(out stillXf);
            stillFixture = f;
            for (stillChild = 0; stillChild < f.Shape.ChildCount && !stillFound; stillChild++)
            {
                f.Shape.ComputeAABB(out AABB box, ref stillXf, stillChild);
                World.QueryAABB(stillReport, ref box);
            }
            if (stillFound) break;
        }
        stillOf = null; stillFixture = null;
        return stillFound;
    }

    bool StillReport(Fixture other)
    {
        if (other.Body == stillFixture!.Body || other.Body.BodyType == BodyType.Dynamic) return true;
        if (other.Tag is not Collider2D oc || (stillMask & (1 << oc.Entity.Layer)) == 0) return true;
        if (!matrix.Collides(stillOf!.Entity.Layer, oc.Entity.Layer)) return true;
        other.Body.GetTransform(out ATransform oxf);
        for (int k = 0; k < other.Shape.ChildCount && !stillFound; k++)
            stillFound = overlap.Test(stillFixture.Shape, stillChild, other.Shape, k, ref stillXf, ref oxf);
        return !stillFound;
    }

    // The disc of an overlap query: remade only when the radius changes, so the shape's kept proxy serves the next query.
    nkast.Aether.Physics2D.Collision.Shapes.CircleShape? queryCircle;

    bool CircleTouches(Fixture fixture)
    {
        if (queryCircle is null || queryCircle.Radius != overlapRadius) queryCircle = new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(overlapRadius, 0);
        var circleXf = new ATransform(new AVec(overlapCenter.X, overlapCenter.Y), AComplex.One);
        fixture.Body.GetTransform(out ATransform xf);
        for (int i = 0; i < fixture.Shape.ChildCount; i++)
            if (overlap.Test(fixture.Shape, i, queryCircle, 0, ref xf, ref circleXf)) return true;
        return false;
    }
}
