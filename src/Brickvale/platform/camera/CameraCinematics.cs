using System.Numerics;
using System.Reflection;
using Brickvale.Platform.Tweening;

namespace Brickvale.Platform.Cameras;

/// <summary>One stop of a camera tour: where to look, how long to travel and stay, how far to zoom in, what to tell.</summary>
public sealed class CinematicTarget
{
    public Transform? TargetTransform;
    public float EaseInDuration = 1;
    public float HoldDuration = 1;
    /// <summary>Zoom factor while at this stop: 2 shows half the width.</summary>
    public float Zoom = 1;
    public Ease EaseType = Ease.EaseOut;
    /// <summary>A method called on the target's components on arrival, with <see cref="SendMessageParam"/> when it takes a string.</summary>
    public string SendMessageName = "";
    public string SendMessageParam = "";
}

/// <summary>
/// A tour of the camera through its targets in list order, overriding the rig's follow while it plays, then
/// travelling back to the followed point over <see cref="EndDuration"/>.
/// </summary>
public sealed class CameraCinematics : Component
{
    public List<CinematicTarget> CinematicTargets = new();
    public float EndDuration = 1;
    public Ease EndEaseType = Ease.EaseOut;

    int index;
    float phaseTime, fromZoom, zoom = 1;
    bool holding, returning;
    Vector2 from;

    public bool IsPlaying { get; private set; }
    public int CurrentIndex => index;

    public event Action? CinematicStarted;
    public event Action<int>? CinematicReachedTarget;
    public event Action? CinematicEnded;

    /// <summary>Adds a stop at <paramref name="index"/> (the end when -1).</summary>
    public CinematicTarget AddCinematicTarget(Transform target, float easeInDuration = 1, float holdDuration = 1, float zoom = 1,
        Ease ease = Ease.EaseOut, string sendMessageName = "", string sendMessageParam = "", int index = -1)
    {
        var t = new CinematicTarget
        {
            TargetTransform = target, EaseInDuration = easeInDuration, HoldDuration = holdDuration, Zoom = zoom, EaseType = ease,
            SendMessageName = sendMessageName, SendMessageParam = sendMessageParam,
        };
        if (index < 0 || index > CinematicTargets.Count) CinematicTargets.Add(t);
        else CinematicTargets.Insert(index, t);
        return t;
    }

    public void Play()
    {
        if (IsPlaying || CinematicTargets.Count == 0) return;
        IsPlaying = true;
        index = 0;
        phaseTime = 0;
        holding = returning = false;
        var rig = GetComponent<CameraRig>();
        from = rig?.BasePosition ?? new Vector2(Transform.Position.X, Transform.Position.Y);
        fromZoom = zoom = 1;
        CinematicStarted?.Invoke();
    }

    /// <summary>Ends the tour at once; the rig follows again from where the camera is.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        zoom = 1;
        CinematicEnded?.Invoke();
    }

    internal (Vector2 position, float zoom) Advance(CameraRig rig, Vector2 current, float dt)
    {
        phaseTime += dt;
        while (IsPlaying)
        {
            if (returning)
            {
                var to = rig.FollowPoint() ?? from;
                float p = EndDuration <= 0 ? 1 : Math.Min(1, phaseTime / EndDuration);
                float e = Eases.Evaluate(EndEaseType, p);
                zoom = fromZoom + (1 - fromZoom) * e;
                var pos = Vector2.Lerp(from, to, e);
                if (p >= 1) { Stop(); return (pos, 1); }
                return (pos, zoom);
            }
            var stop = CinematicTargets[index];
            var target = stop.TargetTransform is { } tr && tr.Entity.IsAlive ? new Vector2(tr.Position.X, tr.Position.Y) : from;
            if (!holding)
            {
                if (phaseTime < stop.EaseInDuration)
                {
                    float e = Eases.Evaluate(stop.EaseType, phaseTime / stop.EaseInDuration);
                    zoom = fromZoom + (stop.Zoom - fromZoom) * e;
                    return (Vector2.Lerp(from, target, e), zoom);
                }
                phaseTime -= Math.Max(0, stop.EaseInDuration);
                holding = true;
                zoom = stop.Zoom;
                Arrive(stop);
                CinematicReachedTarget?.Invoke(index);
                if (!IsPlaying) return (target, 1);
            }
            if (phaseTime < stop.HoldDuration) return (target, zoom);
            phaseTime -= Math.Max(0, stop.HoldDuration);
            holding = false;
            from = target;
            fromZoom = zoom;
            if (++index >= CinematicTargets.Count) returning = true;
        }
        return (current, 1);
    }

    void Arrive(CinematicTarget stop)
    {
        if (string.IsNullOrEmpty(stop.SendMessageName) || stop.TargetTransform is not { } tr) return;
        foreach (var c in tr.Entity.Components)
        {
            var type = c.GetType();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            if (type.GetMethod(stop.SendMessageName, flags, [typeof(string)]) is { } withArg) withArg.Invoke(c, [stop.SendMessageParam]);
            else if (type.GetMethod(stop.SendMessageName, flags, Type.EmptyTypes) is { } plain) plain.Invoke(c, null);
        }
    }
}
