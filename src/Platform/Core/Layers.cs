namespace DepotShift.Platform.Core;

/// <summary>Named layers. Scene files name a layer; an unknown name is a load error.</summary>
public static class Layers
{
    private static readonly string[] Names =
    {
        "Default", "TransparentFX", "IgnoreRaycast", "Ground", "Water", "UI", "Vehicles", "ThirdPerson",
        "Boxes", "Traffic", "Walls", "Triggers", "Markers", "Props", "Forks", "Characters",
    };

    public const int Default = 0;

    public static int Count => Names.Length;

    public static string NameOf(int layer) => layer >= 0 && layer < Names.Length ? Names[layer] : layer.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The index of a layer name, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            if (Names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A bit mask of the named layers.</summary>
    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (string n in names)
        {
            int i = IndexOf(n);
            if (i < 0)
            {
                throw new ArgumentException("unknown layer '" + n + "'", nameof(names));
            }

            m |= 1 << i;
        }

        return m;
    }
}
