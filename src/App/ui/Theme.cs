using Engine;

namespace App.Scenes;

/// <summary>The colours and sizes the screens share, so a card or a row looks the same wherever it is.</summary>
public static class Theme
{
    /// <summary>Text and pictograms on the light cards.</summary>
    public static readonly Color Ink = Color.FromHex(0x34346B);
    /// <summary>A switch that is on, and the harmless answer of a question.</summary>
    public static readonly Color On = Color.FromHex(0x6CCB5F);
    /// <summary>A switch that is off, a choice not taken.</summary>
    public static readonly Color Off = Color.FromHex(0xA79FBF);

    /// <summary>Room between the pieces of a row, in canvas units.</summary>
    public const float Spacing = 20;
    /// <summary>The nine-slice border of the card picture at full size.</summary>
    public const float CardBorder = 48;
}
