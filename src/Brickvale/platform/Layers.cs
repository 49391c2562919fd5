namespace Brickvale.Platform;

/// <summary>
/// Named layers, 32 at most, by index. The defaults are the game's; content can rename or add more.
/// </summary>
public static class Layers
{
    static readonly string?[] names = new string?[32];

    static Layers() => ResetToDefaults();

    public static void ResetToDefaults()
    {
        Array.Clear(names);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Vehicle";
        names[9] = "Silent";
        names[10] = "M_Parts&Body";
        names[11] = "M_Wheels";
        names[12] = "M_Misc";
        names[13] = "O_SmallObjectives";
        names[14] = "M_Claw";
    }

    public static void Define(int index, string name)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index), "layers run from 0 to 31");
        names[index] = name;
    }

    public static string? NameOf(int index) => index is >= 0 and < 32 ? names[index] : null;

    /// <summary>The index of a named layer, or -1.</summary>
    public static int IndexOf(string name) => Array.IndexOf(names, name);

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public static int Mask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = IndexOf(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
