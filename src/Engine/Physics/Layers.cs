/*
 * Maps layer numbers 0 to 31 to project names and packs sets of layers into a 32-bit mask, one bit
 * per layer. The name table is built once, when the class is first used, and from then on is just
 * read. Name lookups on the mask type go to that table, and the mask converts to and from int
 * implicitly, so code that takes a plain int mask accepts it.
 */
namespace Vorbix.Engine;

/// <summary>The project's named layers. New layers are added here and nowhere else.</summary>
public static class LayerTable
{
    public const int Count = 32;

    private static readonly string[] s_names = Build();

    private static string[] Build()
    {
        var n = new string[Count];
        Array.Fill(n, "");
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        n[8] = "Character";
        n[9] = "CameraZoomIgnore";
        n[10] = "Projectile";
        n[11] = "TechnicalObject";
        n[12] = "Grenade";
        n[13] = "Obstacle";
        n[14] = "Ground";
        n[15] = "Player";
        n[16] = "Enemy";
        return n;
    }

    internal static string NameOf(int layer) => layer is >= 0 and < Count ? s_names[layer] : "";

    /// <summary>
    /// Gives -1 for a null, empty or unlisted name, so test the result before shifting by it.
    /// </summary>
    internal static int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(s_names, name);
    }
}

/// <summary>A set of layers as a bit mask.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;

    public static implicit operator LayerMask(int v) => new(v);

    public static int NameToLayer(string layerName) => LayerTable.IndexOf(layerName);

    public static string LayerToName(int layer) => LayerTable.NameOf(layer);

    /// <summary>Mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            // "Water" (4) and "UI" (5) give 16 | 32 = 48; an index of -1 adds no bit.
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>
    /// The range test comes first because C# uses just the low five bits of an int's shift count:
    /// layer 32 would otherwise read the bit of layer 0.
    /// </summary>
    public readonly bool Contains(int layer) => layer is >= 0 and < LayerTable.Count && (value & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask other) => value == other.value;

    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;

    public override readonly int GetHashCode() => value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
}
