using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Vehicles;

namespace Brickvale.Props;

/// <summary>
/// On the fire truck, its water cannon: the utility button turns the jet on and off, and every water particle
/// that hits a fire shrinks it. The same class is a fire's own state: the first hit attaches one to the fire,
/// and that instance shrinks the fire and finally puts it out.
/// </summary>
public sealed class FireTruckExtension : Component
{
    public const string FireTag = "Fire";
    public const float RunningRate = 15;
    /// <summary>A fire at or below this x scale goes out on its next hit.</summary>
    public const float OutScale = 0.3f;

    [RuntimeOnly] public ParticleSystem? part;
    public float ImpactPerTick = 0.003f;
    public Controller? VehicleController;
    public AudioSource? _waterStream;

    /// <summary>A fire's instance: the fire has gone out and waits to be removed; later hits do nothing.</summary>
    [RuntimeOnly] public bool IsOut;

    [RuntimeOnly] UtilButton._UtilButton? action;
    UtilButton._UtilButton Action => action ??= WaterThrowerState;

    bool IsFire => Entity.CompareTag(FireTag);

    protected internal override void Awake()
    {
        part = GetComponent<ParticleSystem>();
        VehicleController ??= GetComponentInParent<Controller>();
        _waterStream ??= GetComponent<AudioSource>();
        // Only the jet (not a fire, which has a collider) installs the button, and only while its truck is driven.
        if (GetComponent<Collider2D>() is null && VehicleController is not null && Controller.M_Controller == VehicleController)
            UtilButton._Util = Action;
    }

    protected internal override void Update()
    {
        if (IsFire) return;
        if (VehicleController is null)
        {
            Log.Error("Vehicle controller not found! On " + Entity);
            Game.Destroy(this);
            return;
        }
        if (Controller.M_Controller == VehicleController && UtilButton._Util != Action) UtilButton._Util = Action;
    }

    protected internal override void OnDestroy()
    {
        if (action is not null && UtilButton._Util == action) UtilButton._Util = null;
    }

    public bool IsRunning => part is { emissionRateMultiplier: not 0 };

    public void WaterThrowerState()
    {
        if (part is null) return;
        if (part.emissionRateMultiplier != 0)
        {
            _waterStream?.Stop();
            part.emissionRateMultiplier = 0;
        }
        else
        {
            if (FillExtension.SoundOn) _waterStream?.Play();
            part.emissionRateMultiplier = RunningRate;
        }
    }

    public void StopWaterThrowerState()
    {
        if (part is null || part.emissionRateMultiplier == 0) return;
        _waterStream?.Stop();
        part.emissionRateMultiplier = 0;
    }

    protected internal override void OnParticleCollision(Entity other)
    {
        // A fire's instance also hears the jet's particles landing on it; only the jet's instance acts on them.
        if (IsFire || !other.IsAlive || !other.CompareTag(FireTag)) return;
        if (other.GetComponent<FireTruckExtension>() is { } fire) fire.ExtinguishFire();
        else other.AddComponent<FireTruckExtension>().ImpactPerTick = ImpactPerTick;
    }

    /// <summary>One water hit on the fire this instance belongs to.</summary>
    public void ExtinguishFire()
    {
        if (IsOut) return;
        part?.Emit(1);
        var s = Transform.LocalScale;
        if (s.X > OutScale)
        {
            Transform.LocalScale = s - new Vector3(ImpactPerTick);
            return;
        }
        IsOut = true;
        StopWaterThrowerState();
        // A fire going out is progress, not a fault: logged as information, like a completed objective.
        Log.Info(Name + " FireExtinguished!");
        Invoke(nameof(RemoveFire), 0.2f);
    }

    public void RemoveFire() => Game.Destroy(Entity);
}
