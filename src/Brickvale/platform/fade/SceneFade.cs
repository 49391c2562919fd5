using System.Numerics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Platform.Fade;

/// <summary>
/// The scene change every screen uses: the screen fades to a colour at a rate in opacity per second, the scene
/// loads under the full colour, then the colour fades away at the same rate. A request while a fade runs is
/// ignored. The fade belongs to the game, not to a scene, so it survives the load it makes; it runs on real time.
/// </summary>
public sealed class SceneFade : IGameSystem
{
    public enum Phase { Idle, Out, In }

    readonly Game game;

    SceneFade(Game game)
    {
        this.game = game;
        game.AddSystem(SystemPhase.AfterLateUpdate, this);
    }

    public static SceneFade Of(Game game) => game.Service(g => new SceneFade(g));

    public Phase Current { get; private set; }
    /// <summary>Opacity of the fade colour now, 0 to 1.</summary>
    public float Alpha { get; private set; }
    public Color Color { get; private set; } = Color.Black;
    public float Rate { get; private set; }
    public string? TargetScene { get; private set; }
    public bool IsFading => Current != Phase.Idle;

    public static bool IsRunning(Game game) => game.TryService<SceneFade>()?.IsFading ?? false;

    /// <summary>Starts a fade to <paramref name="scene"/>; false (and nothing changes) while another fade runs.</summary>
    public static bool Fade(Game game, string scene, Color color, float rate) => Of(game).Start(scene, color, rate);

    public bool Start(string scene, Color color, float rate)
    {
        if (IsFading)
        {
            game.Log.Info($"Fade to '{scene}' ignored: a fade to '{TargetScene}' is running");
            return false;
        }
        if (game.Scenes.Source is not { } source || !source.Exists(scene))
        {
            // Fading out to a scene that cannot load would leave the player in front of a blank screen.
            game.Log.Error($"Fade to '{scene}' refused: no such scene");
            return false;
        }
        if (!(rate > 0) || float.IsInfinity(rate))
        {
            game.Log.Warning($"Fade to '{scene}' with rate {rate}: the rate must be a positive number; loading at once");
            game.Scenes.LoadScene(scene);
            return true;
        }
        TargetScene = scene;
        Color = color;
        Rate = rate;
        Alpha = 0;
        Current = Phase.Out;
        return true;
    }

    void IGameSystem.Run(Game g)
    {
        float dt = g.Time.UnscaledDeltaTime;
        switch (Current)
        {
            case Phase.Out:
                Alpha = MathF.Min(1, Alpha + Rate * dt);
                if (Alpha >= 1)
                {
                    // The load happens at the end of this frame, under the full colour.
                    g.Scenes.LoadScene(TargetScene!);
                    Current = Phase.In;
                    skipFirstInFrame = true;
                }
                break;
            case Phase.In:
                if (skipFirstInFrame) { skipFirstInFrame = false; break; }
                Alpha = MathF.Max(0, Alpha - Rate * dt);
                if (Alpha <= 0) Current = Phase.Idle;
                break;
        }
    }

    bool skipFirstInFrame;

    /// <summary>The fade as it stands, for a replay to start from the same screen.</summary>
    public (Phase Phase, float Alpha, Color Color, float Rate, bool SkipFirstInFrame) Snapshot() => (Current, Alpha, Color, Rate, skipFirstInFrame);

    /// <summary>Puts the fade back as <see cref="Snapshot"/> gave it; only the fade-in and idle phases, which need no target scene.</summary>
    public void Restore(Phase phase, float alpha, Color color, float rate, bool skipFirstInFrame)
    {
        Current = phase == Phase.Out ? Phase.Idle : phase;
        Alpha = Math.Clamp(alpha, 0, 1);
        Color = color;
        Rate = rate > 0 && float.IsFinite(rate) ? rate : 1;
        this.skipFirstInFrame = skipFirstInFrame;
        TargetScene = null;
    }

    /// <summary>Covers the screen with the fade colour at its current opacity.</summary>
    public static void Draw(Game game, IRenderer renderer)
    {
        var fade = game.TryService<SceneFade>();
        if (fade is null || fade.Alpha <= 0) return;
        float w = renderer.Width, h = renderer.Height;
        Span<Vector2> quad = [new(0, 0), new(w, 0), new(w, h), new(0, 0), new(w, h), new(0, h)];
        renderer.DrawTriangles(quad, [fade.Color.WithAlpha(fade.Color.a * fade.Alpha)]);
    }
}
