namespace Kestrow.Scripts;

/// <summary>Settings asset kept for the ads module; it holds nothing and nothing reads it.</summary>
public sealed class AdsPreferencesSO
{
}
