using System.Collections;
using System.Numerics;
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Rendering;
using Brickvale.Vehicles;

namespace Brickvale.Props;

/// <summary>
/// The concrete mixer's chute: the utility button turns the concrete stream on and off, each particle that lands
/// in a form tagged "Fill" raises it a little, and the drum turns through its pictures while the mixer exists.
/// </summary>
public sealed class FillExtension : Component
{
    public const string FillTag = "Fill";
    public const float FlowingRate = 10;

    [RuntimeOnly] public ParticleSystem? part;
    public float ImpactPerTick = 0.003f;
    public Controller? VehicleController;
    public List<Sprite> SpritesForContainer = new();
    public SpriteRenderer? Container;
    public float DelayBetweenSwaping = 1;

    [RuntimeOnly] int frame;
    [RuntimeOnly] float timer;
    [RuntimeOnly] UtilButton._UtilButton? action;
    [RuntimeOnly] public Routine? Drum;

    /// <summary>The one delegate this mixer installs, so that the driven check compares like with like.</summary>
    UtilButton._UtilButton Action => action ??= ConcreteFlowState;

    public bool IsFlowing => part is { emissionRateMultiplier: not 0 };

    protected internal override void Awake()
    {
        part = GetComponent<ParticleSystem>();
        // The button belongs to the driven vehicle only: a mixer waiting in the level must not take it over.
        if (VehicleController is not null && Controller.M_Controller == VehicleController) UtilButton._Util = Action;
        Drum = StartRoutine(DrumRoutine());
    }

    protected internal override void Update()
    {
        if (VehicleController is null)
        {
            Log.Error("Setup vehicle controller in objective parameters!");
            Game.Destroy(this);
            return;
        }
        if (Controller.M_Controller == VehicleController && UtilButton._Util != Action) UtilButton._Util = Action;
    }

    protected internal override void OnDestroy()
    {
        if (UtilButton._Util == action) UtilButton._Util = null;
    }

    public void ConcreteFlowState()
    {
        if (part is null) return;
        var sound = GetComponent<AudioSource>();
        if (part.emissionRateMultiplier != 0)
        {
            part.emissionRateMultiplier = 0;
            if (sound is { isPlaying: true }) sound.Stop();
        }
        else
        {
            part.emissionRateMultiplier = FlowingRate;
            if (SoundOn) sound?.Play();
        }
    }

    /// <summary>The player's sound switch; without the music singleton (a level started on its own) sound is on.</summary>
    internal static bool SoundOn => MusicController.Instance is not { Sound: false };

    protected internal override void OnParticleCollision(Entity other)
    {
        if (!other.CompareTag(FillTag)) return;
        var s = other.Transform.LocalScale;
        // Only the test before the addition caps the form: the last hit may take it just past full.
        if (s.Y < 1) other.Transform.LocalScale = new Vector3(s.X, s.Y + ImpactPerTick, s.Z);
    }

    IEnumerator DrumRoutine()
    {
        while (true)
        {
            timer += Time.DeltaTime;
            if (timer >= DelayBetweenSwaping && SpritesForContainer.Count > 0)
            {
                frame++;
                if (frame == SpritesForContainer.Count) frame = 0;
                if (Container is not null) Container.sprite = SpritesForContainer[frame];
                timer = 0;
            }
            yield return null;
        }
    }
}
