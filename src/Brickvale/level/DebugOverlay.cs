/*
 * Draw is the entry point: it builds one WorldView from the main camera and passes it down, so
 * bodies, joints, contacts and markers share the same world-to-screen mapping. The helpers convert
 * each world point first and then add widths, offsets and radii in screen units, which keeps text
 * and strokes the same size at any zoom. Nothing is remembered between calls; each one reads the
 * physics world and the level observer afresh and changes neither.
 */
using System.Globalization;
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Props;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brickvale.Level;

/// <summary>
/// What a level designer checks a level by, drawn over the frame: every collider outline coloured by its body
/// (dynamic awake, asleep, kinematic, static; sensors apart), containers with their counts, joints with their limits
/// and motors, the objectives' markers and spawn points, contact points, and the current objective in a corner.
/// </summary>
public static class DebugOverlay
{
    /// <summary>
    /// Awake and Asleep tell dynamic bodies apart; Sensor and then ContainerColor replace the
    /// body's colour on a single fixture.
    /// </summary>
    static readonly Color Awake = new(0.3f, 1f, 0.4f), Asleep = new(0.6f, 0.6f, 0.6f), Kinematic = new(0.75f, 0.5f, 1f),
        Static = new(0.3f, 0.75f, 1f), Sensor = new(1f, 0.85f, 0.2f), ContainerColor = new(1f, 0.55f, 0.1f),
        JointColor = new(1f, 0.3f, 0.8f), LimitColor = new(1f, 1f, 1f, 0.8f), MotorOn = new(1f, 0.35f, 0.2f),
        MarkerColor = new(0.2f, 1f, 1f), ContactColor = new(1f, 0.15f, 0.15f), Panel = new(0, 0, 0, 0.6f);

    const float Line = 2;

    public static void Draw(Game game, IRenderer r)
    {
        var camera = Camera.Main(game);
        if (camera is null) return;
        var view = WorldView.Of(camera, r.Width, r.Height);
        var world = Physics2D.Of(game).World;
        foreach (var body in world.BodyList) DrawBody(view, r, body);
        foreach (var joint in world.JointList) DrawJoint(view, r, joint);
        // The contact list is a ring whose head holds no contact, so the walk starts after the
        // head and stops on reaching it again.
        for (var c = world.ContactList.Next; c is not null && c != world.ContactList; c = c.Next)
        {
            // A contact exists as soon as two bounding boxes overlap, so pairs that do not really
            // touch are dropped.
            if (!c.IsTouching || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
            c.GetWorldManifold(out _, out var points);
            // The world manifold has two point slots, but only the first PointCount are filled; a
            // circle resting on a floor fills one.
            for (int i = 0; i < c.Manifold.PointCount; i++) Dot(r, view.ToScreen(V(points[i])), 3, ContactColor);
        }
        DrawObjectives(game, view, r);
    }

    static Vector2 V(AVec v) => new(v.X, v.Y);

    static void DrawBody(WorldView view, IRenderer r, Body body)
    {
        var bodyColor = body.BodyType switch
        {
            BodyType.Static => Static,
            BodyType.Kinematic => Kinematic,
            _ => body.Awake ? Awake : Asleep,
        };
        // Allocated once outside the loop and refilled by each circle, because stack memory taken
        // inside a loop is not released until the method returns.
        Span<Vector2> ring = stackalloc Vector2[16];
        foreach (var f in body.FixtureList)
        {
            var color = f.IsSensor ? Sensor : bodyColor;
            // The fixture's Tag leads back to the game's collider. A container's colour wins even
            // over the sensor colour.
            if (f.Tag is Collider2D { } col && col.GetComponent<Container>() is { } container)
            {
                color = ContainerColor;
                var at = view.ToScreen(V(body.GetWorldPoint(LocalCentre(f.Shape))));
                Label(r, $"{container.Entity.Name} {container.LoadedNumber}/{container.Amount}{(container.Completed ? " done" : "")}", at + new Vector2(0, 14), color);
            }
            switch (f.Shape)
            {
                case PolygonShape p:
                    // The modulo closes the outline: with 4 vertices, i = 3 joins vertex 3 to
                    // vertex 0.
                    for (int i = 0; i < p.Vertices.Count; i++)
                        r.DrawLine(view.ToScreen(V(body.GetWorldPoint(p.Vertices[i]))), view.ToScreen(V(body.GetWorldPoint(p.Vertices[(i + 1) % p.Vertices.Count]))), Line, color);
                    break;
                case CircleShape c:
                {
                    var centre = body.GetWorldPoint(c.Position);
                    for (int i = 0; i < ring.Length; i++)
                    {
                        // Sixteen points lie 22.5 degrees apart; i = 4 gives a quarter turn.
                        float a = MathF.Tau * i / ring.Length;
                        ring[i] = view.ToScreen(new Vector2(centre.X + MathF.Cos(a) * c.Radius, centre.Y + MathF.Sin(a) * c.Radius));
                    }
                    for (int i = 0; i < ring.Length; i++) r.DrawLine(ring[i], ring[(i + 1) % ring.Length], Line, color);
                    // A spoke shows the circle turning.
                    var rim = body.GetWorldPoint(c.Position + new AVec(c.Radius, 0));
                    r.DrawLine(view.ToScreen(V(centre)), view.ToScreen(V(rim)), Line, color);
                    break;
                }
                case EdgeShape e:
                    r.DrawLine(view.ToScreen(V(body.GetWorldPoint(e.Vertex1))), view.ToScreen(V(body.GetWorldPoint(e.Vertex2))), Line, color);
                    break;
                case ChainShape ch:
                    // Chains are left open, so 5 vertices give 4 segments; one looks closed only
                    // if its last vertex repeats its first.
                    for (int i = 0; i + 1 < ch.Vertices.Count; i++)
                        r.DrawLine(view.ToScreen(V(body.GetWorldPoint(ch.Vertices[i]))), view.ToScreen(V(body.GetWorldPoint(ch.Vertices[i + 1]))), Line, color);
                    break;
            }
        }
        // Marks the centre of mass in the body's own colour, so awake or asleep can still be read
        // when its fixtures use the sensor or container colour.
        if (body.BodyType == BodyType.Dynamic) Dot(r, view.ToScreen(V(body.WorldCenter)), 2.5f, bodyColor);
    }

    /// <summary>
    /// Edges and chains fall back to the body's origin.
    /// </summary>
    static AVec LocalCentre(Shape s) => s switch
    {
        CircleShape c => c.Position,
        PolygonShape p => p.MassData.Centroid,
        _ => AVec.Zero,
    };

    static void DrawJoint(WorldView view, IRenderer r, Joint joint)
    {
        var a = view.ToScreen(V(joint.WorldAnchorA));
        var b = view.ToScreen(V(joint.WorldAnchorB));
        r.DrawLine(a, b, Line, JointColor);
        Dot(r, a, 4, JointColor);
        var inv = CultureInfo.InvariantCulture;
        switch (joint)
        {
            case RevoluteJoint h:
            {
                // World angles are used directly as screen angles, which holds while the view
                // neither rotates nor mirrors the world.
                float baseAngle = joint.BodyA.Rotation;
                if (h.LimitEnabled)
                {
                    // The limits as two spokes from the hinge, measured from body A as the joint measures them.
                    foreach (var lim in (ReadOnlySpan<float>)[h.LowerLimit, h.UpperLimit])
                    {
                        float ang = baseAngle + h.ReferenceAngle + lim;
                        r.DrawLine(a, a + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * 28, 1.5f, LimitColor);
                    }
                }
                // The joint angle is body B's rotation less body A's and the reference angle, so
                // this sum is body B's rotation. The spoke is longer than the limit spokes (34
                // against 28) and stays visible when it lies on one.
                float now = baseAngle + h.ReferenceAngle + h.JointAngle;
                r.DrawLine(a, a + new Vector2(MathF.Cos(now), MathF.Sin(now)) * 34, Line, h.MotorEnabled && h.MotorSpeed != 0 ? MotorOn : JointColor);
                // Radians become degrees for reading: an angle of 1.5708 shows as 90°.
                Label(r, string.Create(inv, $"{h.JointAngle * 180 / MathF.PI:0}°{Motor(h.MotorEnabled, h.MotorSpeed * 180 / MathF.PI)}"), a + new Vector2(6, -16), JointColor);
                break;
            }
            case PrismaticJoint s:
                Label(r, string.Create(inv, $"{s.JointTranslation:0.00}{(s.LimitEnabled ? $" [{s.LowerLimit:0.##}, {s.UpperLimit:0.##}]" : "")}{Motor(s.MotorEnabled, s.MotorSpeed)}"), a + new Vector2(6, -16), JointColor);
                break;
            case WheelJoint w:
                // The dot marks a wheel that is being driven; an enabled motor at speed zero gets
                // none.
                if (w.MotorEnabled && w.MotorSpeed != 0) Dot(r, b, 4, MotorOn);
                break;
            case DistanceJoint d:
                // This is the joint's set length, not the measured gap, so a springy joint can be
                // drawn longer or shorter than its label says.
                Label(r, string.Create(inv, $"{d.Length:0.00}"), (a + b) / 2, JointColor);
                break;
        }
    }

    /// <summary>
    /// The leading space lets callers append the result directly; a motor that is off adds nothing.
    /// </summary>
    static string Motor(bool on, float speed) => on ? string.Create(CultureInfo.InvariantCulture, $" motor {speed:0.#}") : "";

    static void DrawObjectives(Game game, WorldView view, IRenderer r)
    {
        var o = MainObserver.Observer;
        if (o is null) return;
        for (int i = 0; i < o.Objectives.Count; i++)
        {
            var obj = o.Objectives[i];
            // Multiplying by a translucent white lowers only the alpha, so objectives other than
            // the current one look faded.
            var color = i == o.CurObjective ? MarkerColor : MarkerColor * new Color(1, 1, 1, 0.45f);
            if (obj.Target is { } t) Cross(r, view.ToScreen(t.Position), color, $"{i + 1} target");
            // A spawn point may be an empty slot or already destroyed, so both are checked before
            // its position is read.
            foreach (var spawn in obj.ObjectiveData)
                if (spawn is not null && spawn.Entity.IsAlive) Cross(r, view.ToScreen(spawn.Position), color, $"{i + 1} spawn");
        }
        // Indices count from 0 and the text from 1: index 0 of 3 reads "objective 1/3".
        string text = o.ActiveObjective is { } cur
            ? $"objective {o.CurObjective + 1}/{o.Objectives.Count}: {cur.Objective_Type} by {cur.Executor?.Entity.Name ?? "?"}"
            : o.IsLevelFinished ? "level finished" : "no objective";
        string clock = string.Create(CultureInfo.InvariantCulture, $"  time {o.timer:0.0} s, ETA {o.ETA:0}");
        // Measured with the same font, size and string as the drawing below, so the panel fits the
        // text.
        var size = r.MeasureText(Font.Default, 18, text + clock);
        // Below the HUD's top row, which scales with the window's height.
        var at = new Vector2(12, r.Height * 0.83f - size.Y);
        // Two triangles form the panel, with 6 units of padding at the left, right and bottom and
        // 4 at the top.
        ReadOnlySpan<Vector2> box = [at + new Vector2(-6, -6), at + new Vector2(size.X + 6, -6), at + new Vector2(size.X + 6, size.Y + 4),
                                     at + new Vector2(-6, -6), at + new Vector2(size.X + 6, size.Y + 4), at + new Vector2(-6, size.Y + 4)];
        r.DrawTriangles(box, [Panel]);
        r.DrawText(Font.Default, 18, text + clock, at, Color.White, TextAlign.Left);
    }

    static void Cross(IRenderer r, Vector2 at, Color color, string label)
    {
        r.DrawLine(at + new Vector2(-8, -8), at + new Vector2(8, 8), Line, color);
        r.DrawLine(at + new Vector2(-8, 8), at + new Vector2(8, -8), Line, color);
        Label(r, label, at + new Vector2(10, 4), color);
    }

    static void Label(IRenderer r, string text, Vector2 at, Color color)
    {
        // The black copy, one unit right and down, must come first so that the coloured text
        // covers it and stays readable on any background.
        r.DrawText(Font.Default, 14, text, at + new Vector2(1, -1), Color.Black, TextAlign.Left);
        r.DrawText(Font.Default, 14, text, at, color, TextAlign.Left);
    }

    static void Dot(IRenderer r, Vector2 at, float radius, Color color)
    {
        // The dot is a square of two triangles, and radius is half its side: 4 gives 8 by 8.
        ReadOnlySpan<Vector2> tris = [at + new Vector2(-radius, -radius), at + new Vector2(radius, -radius), at + new Vector2(radius, radius),
                                      at + new Vector2(-radius, -radius), at + new Vector2(radius, radius), at + new Vector2(-radius, radius)];
        r.DrawTriangles(tris, [color]);
    }
}
