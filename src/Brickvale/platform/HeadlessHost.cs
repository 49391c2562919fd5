using Brickvale.Platform.Scenes;

namespace Brickvale.Platform;

/// <summary>
/// Runs the game with no window, no audio device and no real clock: every frame lasts <see cref="FrameTime"/>,
/// and frames run as fast as the machine allows. Tests, benchmarks and level solutions use it.
/// </summary>
public sealed class HeadlessHost : IInputSource
{
    public HeadlessHost(Game? game = null, double frameTime = 1.0 / 60.0)
    {
        Game = game ?? new Game();
        FrameTime = frameTime;
        Game.InputSource = this;
    }

    public Game Game { get; }
    public double FrameTime { get; set; }

    /// <summary>Called at the start of every frame to write the input; null leaves the input as it is.</summary>
    public Action<Input>? InputScript { get; set; }

    /// <summary>
    /// A host with the content installed as the window installs it, with the shipped control bindings; the art is
    /// read, and the sounds made, beside the rest of the start-up.
    /// </summary>
    public static HeadlessHost WithContent(string? contentRoot = null)
    {
        var host = new HeadlessHost();
        GameContent.Install(host.Game, playerBindings: false, contentRoot, headless: true);
        return host;
    }

    void IInputSource.Poll(Input input) => InputScript?.Invoke(input);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Game.Frame(FrameTime);
    }

    public void RunSeconds(double seconds) => Step((int)Math.Round(seconds / FrameTime));

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Game.Frame(FrameTime);
        }
        return condition();
    }
}
