/*
 * Awake gives the entity a strip mesh, and FixedUpdate then rewrites the heights of its
 * even-numbered vertices in place. Each height comes from the vertex's x and the fixed clock
 * rather than from the previous height, so no error builds up from step to step.
 */
using System.Numerics;

namespace Brickvale.Platform.Rendering;

/// <summary>Builds a strip mesh on its entity and moves the top row as travelling waves every physics step, as water does.</summary>
public sealed class SandboxWave : Component
{
    public int columns = 40;
    public float amplitude = 0.04f;
    public float wavelength = 0.3f;
    public float speed = 0.15f;
    public Color top = new(0.35f, 0.7f, 0.95f, 0.85f);
    public Color bottom = new(0.1f, 0.35f, 0.7f, 0.9f);

    [RuntimeOnly] Mesh? mesh;

    protected internal override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? Entity.AddComponent<MeshFilter>();
        mesh = filter.mesh = Mesh.Strip(Math.Max(2, columns), top, bottom);
    }

    protected internal override void FixedUpdate()
    {
        if (mesh is null) return;
        float t = (float)Time.FixedTime;
        for (int c = 0; c < mesh.vertices.Length / 2; c++)
        {
            ref var v = ref mesh.vertices[2 * c];
            float phase = (v.X / wavelength - t * speed / wavelength) * MathF.Tau;
            // The two sines add up to at most 1.5, so an amplitude of 0.04 keeps the height
            // between 0.44 and 0.56.
            v.Y = 0.5f + amplitude * (MathF.Sin(phase) + 0.5f * MathF.Sin(phase * 2.3f + 1));
        }
    }
}
