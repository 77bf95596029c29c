namespace FlipBox.Engine.Scene;

/// <summary>Named layers, 32 at most. Layer 0 is "Default".</summary>
public static class Layers
{
    static readonly string?[] names = new string?[32];

    static Layers()
    {
        names[0] = "Default";
        names[1] = "Ground";
        names[2] = "Player";
        names[5] = "UI";
    }

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < names.Length; i++) if (names[i] == name) return i;
        for (int i = 0; i < names.Length; i++) if (names[i] == null) { names[i] = name; return i; }
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>Bit mask of the named layers.</summary>
    public static int GetMask(params string[] layerNames) => GetMask((ReadOnlySpan<string>)layerNames);

    /// <summary>Bit mask of the named layers; a call with a list of names allocates nothing, so it may run every step.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
