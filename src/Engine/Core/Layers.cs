namespace Engine;

/// <summary>
/// Names for the object layers (<see cref="SceneObject.Layer"/>, 0 to 31). "Default" is 0 and "UI" is 5;
/// games name more with <see cref="Define"/>. Unknown names give −1, which no object carries.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    static readonly string?[] Names = new string?[Count];

    static Layers() => Reset();

    /// <summary>Only the built-in layers again, as at the start of the process.</summary>
    public static void Reset()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[5] = "UI";
    }

    /// <summary>Gives a layer index a name; a name moves if it was on another index before.</summary>
    public static void Define(string name, int index)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A layer needs a name.", nameof(name));
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Layers run from 0 to {Count - 1}.");
        for (int i = 0; i < Count; i++) if (Names[i] == name) Names[i] = null;
        Names[index] = name;
    }

    /// <summary>The index of a named layer (case-sensitive), or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++) if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer index, or "" when it has none.</summary>
    public static string LayerToName(int index) => (uint)index < Count ? Names[index] ?? "" : "";
}
