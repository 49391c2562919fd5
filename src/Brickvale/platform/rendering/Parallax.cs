using System.Numerics;
using Brickvale.Platform.Cameras;

namespace Brickvale.Platform.Rendering;

/// <summary>
/// Moves a scenery layer by a fraction of the main camera's motion since the layer started, so far layers
/// drift slowly behind near ones. 0 keeps the layer where the scene put it; 1 carries it with the camera.
/// Runs after the camera rig, so the layer never lags the camera by a frame.
/// </summary>
public sealed class Parallax : Component
{
    public float factor = 0.5f;
    /// <summary>The share of vertical camera motion followed; mountains usually follow height less than width.</summary>
    public float factorY = 0.5f;

    Vector3 home;
    Vector3 cameraHome;
    bool anchored;

    protected internal override void OnEnable() => ParallaxLayers.Of(Game).Add(this);
    protected internal override void OnDisable() => ParallaxLayers.Of(Game).Remove(this);

    internal void Follow(Camera camera)
    {
        var cam = camera.Transform.Position;
        if (!anchored)
        {
            home = Transform.Position;
            cameraHome = cam;
            anchored = true;
        }
        var moved = cam - cameraHome;
        Transform.Position = new Vector3(home.X + moved.X * factor, home.Y + moved.Y * factorY, home.Z);
    }
}

/// <summary>The game's parallax layers, moved once per frame after the camera rig has placed the camera.</summary>
public sealed class ParallaxLayers : IGameSystem
{
    readonly List<Parallax> layers = new();

    public static ParallaxLayers Of(Game game) => game.Service(g =>
    {
        // The rig's system must run first: it is registered here if no rig has done so yet.
        CameraRigs.Of(g);
        var p = new ParallaxLayers();
        g.AddSystem(SystemPhase.AfterLateUpdate, p);
        return p;
    });

    internal void Add(Parallax p) { if (!layers.Contains(p)) layers.Add(p); }
    internal void Remove(Parallax p) => layers.Remove(p);

    void IGameSystem.Run(Game game)
    {
        if (layers.Count == 0 || Camera.Main(game) is not { } camera) return;
        for (int i = 0; i < layers.Count; i++) layers[i].Follow(camera);
    }
}
