using System.Numerics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Platform.Cameras;

/// <summary>One point the rig follows: a transform plus an offset in world units, weighted per axis.</summary>
public sealed class CameraTarget
{
    public Transform? TargetTransform;
    public Vector2 TargetOffset;
    public float TargetInfluenceH = 1;
    public float TargetInfluenceV = 1;
}

/// <summary>
/// Drives the <see cref="Camera"/> on its entity after LateUpdate: follows its targets with per-axis smoothing and
/// applies the extensions found on the same entity, in this order: drag and zoom (<see cref="CameraPanZoom"/>),
/// content fit (<see cref="CameraContentFit"/>), cinematics (<see cref="CameraCinematics"/>), limits
/// (<see cref="CameraLimits"/>), shake (<see cref="CameraShake"/>) and letterbox (<see cref="CameraLetterbox"/>).
/// A move of the camera by other code is respected: the rig carries on from where it was put.
/// </summary>
public sealed class CameraRig : Component
{
    public List<CameraTarget> CameraTargets = new();
    public bool FollowHorizontal = true;
    public bool FollowVertical = true;
    /// <summary>Seconds the camera takes to catch up with its target in x; 0 sticks to it.</summary>
    public float HorizontalFollowSmoothness = 0.15f;
    public float VerticalFollowSmoothness = 0.15f;
    /// <summary>Added to the followed point, in world units.</summary>
    public Vector2 OverallOffset;

    Vector2 basePosition, velocity;
    Vector3 lastWritten;
    bool placed;

    public Camera? Camera => GetComponent<Camera>();

    /// <summary>Where the camera looks before shake: the followed, limited point.</summary>
    public Vector2 BasePosition => placed ? basePosition : new Vector2(Transform.Position.X, Transform.Position.Y);

    /// <summary>The first follow target, made empty when there is none yet.</summary>
    public CameraTarget FirstTarget
    {
        get
        {
            if (CameraTargets.Count == 0) CameraTargets.Add(new CameraTarget());
            return CameraTargets[0];
        }
    }

    public static CameraRig? Main(Game game) => Rendering.Camera.Main(game)?.GetComponent<CameraRig>() ?? game.TryService<CameraRigs>()?.First;

    public T GetOrAdd<T>() where T : Component, new() => GetComponent<T>() ?? Entity.AddComponent<T>();

    public CameraLetterbox Letterbox => GetOrAdd<CameraLetterbox>();
    public CameraContentFit? ContentFit => GetComponent<CameraContentFit>();
    public CameraShake Shaker => GetOrAdd<CameraShake>();
    public CameraCinematics Cinematics => GetOrAdd<CameraCinematics>();
    public CameraLimits Limits => GetOrAdd<CameraLimits>();
    public CameraPanZoom PanZoom => GetOrAdd<CameraPanZoom>();

    /// <summary>Makes the first target follow <paramref name="target"/> with the given offset.</summary>
    public void Follow(Transform? target, Vector2 offset)
    {
        FirstTarget.TargetTransform = target;
        FirstTarget.TargetOffset = offset;
    }

    public CameraTarget AddCameraTarget(Transform target, float influenceH = 1, float influenceV = 1, Vector2 offset = default)
    {
        var t = new CameraTarget { TargetTransform = target, TargetInfluenceH = influenceH, TargetInfluenceV = influenceV, TargetOffset = offset };
        CameraTargets.Add(t);
        return t;
    }

    public void RemoveCameraTarget(Transform target) => CameraTargets.RemoveAll(t => t.TargetTransform == target);

    /// <summary>Jumps to the followed point now, without smoothing.</summary>
    public void CenterOnTargets()
    {
        SyncFromTransform();
        if (FollowPoint() is { } p)
        {
            if (FollowHorizontal) basePosition.X = p.X;
            if (FollowVertical) basePosition.Y = p.Y;
        }
        velocity = Vector2.Zero;
        Write(basePosition);
    }

    /// <summary>The weighted point of the live targets plus their offsets, or null when nothing is followed.</summary>
    public Vector2? FollowPoint()
    {
        float x = 0, y = 0, wx = 0, wy = 0;
        foreach (var t in CameraTargets)
        {
            if (t.TargetTransform is not { } tr || !tr.Entity.IsAlive) continue;
            var p = tr.Position;
            x += (p.X + t.TargetOffset.X) * t.TargetInfluenceH; wx += t.TargetInfluenceH;
            y += (p.Y + t.TargetOffset.Y) * t.TargetInfluenceV; wy += t.TargetInfluenceV;
        }
        if (wx <= 0 && wy <= 0) return null;
        var b = BasePosition;
        return new Vector2(wx > 0 ? x / wx : b.X, wy > 0 ? y / wy : b.Y) + OverallOffset;
    }

    protected internal override void OnEnable() => CameraRigs.Of(Game).Add(this);
    protected internal override void OnDisable() => CameraRigs.Of(Game).Remove(this);

    void SyncFromTransform()
    {
        var pos = Transform.Position;
        if (!placed || pos != lastWritten)
        {
            basePosition = new Vector2(pos.X, pos.Y);
            velocity = Vector2.Zero;
            placed = true;
        }
    }

    void Write(Vector2 p)
    {
        var pos = new Vector3(p, Transform.Position.Z);
        Transform.Position = pos;
        lastWritten = Transform.Position;
    }

    // The camera and extensions on this entity, looked up again only when components come or go.
    LookupStamp stamp;
    Camera? camera;
    CameraPanZoom? panZoom;
    CameraContentFit? contentFit;
    CameraCinematics? cinematics;
    CameraLimits? limits;
    CameraShake? shaker;
    CameraLetterbox? letterbox;

    void FindParts()
    {
        if (!stamp.Changed(Game)) return;
        camera = GetComponent<Camera>();
        panZoom = GetComponent<CameraPanZoom>();
        contentFit = GetComponent<CameraContentFit>();
        cinematics = GetComponent<CameraCinematics>();
        limits = GetComponent<CameraLimits>();
        shaker = GetComponent<CameraShake>();
        letterbox = GetComponent<CameraLetterbox>();
    }

    /// <summary>One frame of the rig; <paramref name="dt"/> in seconds.</summary>
    internal void Step(float dt)
    {
        FindParts();
        SyncFromTransform();

        if (panZoom is { Enabled: true } pz) pz.Apply(camera, ref basePosition);

        var fit = contentFit;
        float width = fit is { Enabled: true } ? fit.Advance(dt) : camera?.ViewWidth ?? 0;

        var cine = cinematics;
        if (cine is { IsPlaying: true })
        {
            var (p, zoom) = cine.Advance(this, basePosition, dt);
            basePosition = p;
            velocity = Vector2.Zero;
            if (zoom > 0) width /= zoom;
        }
        else if (FollowPoint() is { } target)
        {
            if (FollowHorizontal) basePosition.X = SmoothDamp(basePosition.X, target.X, ref velocity.X, HorizontalFollowSmoothness, dt);
            if (FollowVertical) basePosition.Y = SmoothDamp(basePosition.Y, target.Y, ref velocity.Y, VerticalFollowSmoothness, dt);
        }

        if (camera is not null && width > 0 && (fit is { Enabled: true } || cine is { IsPlaying: true })) camera.ViewWidth = width;

        if (limits is { Enabled: true } lim && camera is not null)
            basePosition = lim.Clamp(basePosition, camera.ViewWidth, camera.ViewHeight);

        var shake = shaker is { Enabled: true } sh ? sh.Advance(dt) : Vector2.Zero;
        if (letterbox is { Enabled: true } lb && camera is not null) lb.ApplyTo(camera);

        Write(basePosition + shake);
    }

    /// <summary>Critically damped approach: reaches the target in about <paramref name="smoothTime"/> seconds without overshoot.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        if (smoothTime <= 0 || dt <= 0)
        {
            velocity = 0;
            return dt <= 0 ? current : target;
        }
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}

/// <summary>The enabled rigs of a game, stepped after LateUpdate.</summary>
public sealed class CameraRigs : IGameSystem
{
    readonly List<CameraRig> rigs = new();

    public static CameraRigs Of(Game game) => game.Service(g =>
    {
        var r = new CameraRigs();
        g.AddSystem(SystemPhase.AfterLateUpdate, r);
        return r;
    });

    public CameraRig? First => rigs.Count > 0 ? rigs[0] : null;
    internal void Add(CameraRig r) { if (!rigs.Contains(r)) rigs.Add(r); }
    internal void Remove(CameraRig r) => rigs.Remove(r);

    void IGameSystem.Run(Game game)
    {
        float dt = game.Time.DeltaTime;
        // By index over a count taken first: a rig that steps may not add one, and the list is not copied each frame.
        for (int i = 0, n = rigs.Count; i < n && i < rigs.Count; i++)
            if (rigs[i].IsActiveAndEnabled) rigs[i].Step(dt);
    }
}
