using System.Globalization;
using System.Numerics;

namespace Engine.Ads;

/// <summary>Why a load or a show did not work: a code and a text the log can show as it is.</summary>
public sealed class AdError
{
    public const int InternalError = 0, InvalidRequest = 1, NetworkError = 2, NoFill = 3, AlreadyShown = 4, NotReady = 5;

    public AdError(int code, string message, string domain = "ads")
    {
        Code = code;
        Message = message ?? "";
        Domain = domain;
    }

    public int Code { get; }
    public string Message { get; }
    public string Domain { get; }

    public override string ToString() => Message;
}

/// <summary>What an ad earned, as the network reports it: an amount in millionths of the currency unit.</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdValue.Precision PrecisionType = AdValue.Precision.Estimated)
{
    public enum Precision { Unknown = 0, Estimated = 1, PublisherProvided = 2, Precise = 3 }
}

/// <summary>Which network answered a request and with what, for the log.</summary>
public sealed class ResponseInfo
{
    public ResponseInfo(string responseId, string networkName, string? detail = null)
    {
        ResponseId = responseId;
        NetworkName = networkName;
        Detail = detail;
    }

    public string ResponseId { get; }
    public string NetworkName { get; }
    public string? Detail { get; }

    public override string ToString() =>
        Detail == null ? $"{{ResponseId: {ResponseId}, Network: {NetworkName}}}"
                       : $"{{ResponseId: {ResponseId}, Network: {NetworkName}, {Detail}}}";
}

/// <summary>
/// One ad request. The app sends plain default requests: no keywords, no extras, no content link;
/// only the network's global request configuration applies.
/// </summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
    public Dictionary<string, string> Extras { get; } = new();
    public string? ContentUrl { get; init; }

    public bool IsDefault => Keywords.Count == 0 && Extras.Count == 0 && ContentUrl == null;
}

/// <summary>Whether requests are to be treated as directed at children.</summary>
public enum TagForChildDirectedTreatment { Unspecified = -1, False = 0, True = 1 }

/// <summary>The settings that apply to every later request of a network.</summary>
public sealed class RequestConfiguration
{
    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; init; } = TagForChildDirectedTreatment.Unspecified;

    public override string ToString() => $"child-directed: {TagForChildDirectedTreatment}";
}

public enum AdapterState { NotReady = 0, Ready = 1 }

/// <summary>One adapter's state after initialisation.</summary>
public sealed record AdapterStatus(AdapterState State, string Description, int LatencyMillis = 0);

/// <summary>What a network reports when its initialisation has finished; the text form names each adapter's state.</summary>
public sealed class InitializationStatus
{
    public InitializationStatus(IReadOnlyDictionary<string, AdapterStatus> adapters) { Adapters = adapters; }

    public static InitializationStatus Single(string adapter, AdapterState state, string description) =>
        new(new Dictionary<string, AdapterStatus> { [adapter] = new(state, description) });

    public IReadOnlyDictionary<string, AdapterStatus> Adapters { get; }

    public override string ToString() =>
        Adapters.Count == 0 ? "no adapters"
            : string.Join(", ", Adapters.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => $"{a.Key}: {a.Value.State} ({a.Value.Description})"));
}

public enum AdSizeType { Standard = 0, AnchoredAdaptive = 1 }

/// <summary>
/// A banner size in density-independent pixels. Adaptive sizes carry only a width (or the full-width
/// marker); the network picks the height when it lays the banner out.
/// </summary>
public readonly record struct AdSize(int Width, int Height, AdSizeType Type = AdSizeType.Standard)
{
    /// <summary>Width marker: as wide as the screen.</summary>
    public const int FullWidth = -1;

    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static readonly AdSize Leaderboard = new(728, 90);

    /// <summary>An anchored adaptive banner for the current orientation, <paramref name="width"/> dp wide or <see cref="FullWidth"/>.</summary>
    public static AdSize CurrentOrientationAnchoredAdaptive(int width) => new(width, 0, AdSizeType.AnchoredAdaptive);

    public bool IsFullWidth => Width == FullWidth;

    public override string ToString()
    {
        string w = IsFullWidth ? "full width" : Width.ToString(CultureInfo.InvariantCulture);
        return Type == AdSizeType.AnchoredAdaptive ? $"adaptive {w}" : $"{w}x{Height.ToString(CultureInfo.InvariantCulture)}";
    }
}

public enum AdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>
/// Where banners go on this screen. A desktop window has no density of its own, so one density-
/// independent pixel is taken as 1/360 of the window height, but never less than one pixel.
/// </summary>
public static class AdScreen
{
    /// <summary>Pixels per dp: a window is treated as a screen whose shorter side is 360 dp (never below 1).</summary>
    public static float Density(int windowWidth, int windowHeight) => Math.Max(1f, Math.Min(windowWidth, windowHeight) / 360f);

    /// <summary>
    /// An adaptive banner's height for a width in dp: about 15 % of the width, between 50 and 90 dp,
    /// and at most a fifth of the screen height in landscape.
    /// </summary>
    public static int AdaptiveHeightDp(float widthDp, float screenWidthDp, float screenHeightDp)
    {
        float h = Math.Clamp(MathF.Round(widthDp * 0.15f), 50f, 90f);
        if (screenWidthDp > screenHeightDp) h = Math.Min(h, Math.Max(32f, MathF.Round(screenHeightDp * 0.2f)));
        return (int)h;
    }

    /// <summary>The size in dp the network lays a banner out at on this screen (never wider than the screen).</summary>
    public static Vector2 ResolveDp(AdSize size, int windowWidth, int windowHeight)
    {
        float d = Density(windowWidth, windowHeight);
        float screenW = windowWidth / d, screenH = windowHeight / d;
        if (size.Type == AdSizeType.AnchoredAdaptive)
        {
            float w = size.IsFullWidth || size.Width <= 0 ? screenW : Math.Min(size.Width, screenW);
            return new Vector2(w, AdaptiveHeightDp(w, screenW, screenH));
        }
        return new Vector2(size.Width, size.Height);
    }

    /// <summary>The banner's size in screen pixels.</summary>
    public static Vector2 ResolvePixels(AdSize size, int windowWidth, int windowHeight) =>
        ResolveDp(size, windowWidth, windowHeight) * Density(windowWidth, windowHeight);

    /// <summary>
    /// The banner's rectangle in screen pixels (origin top-left, y down), inside <paramref name="area"/>
    /// (the safe area, top-left origin) or the whole window.
    /// </summary>
    public static RectangleF PlacePixels(Vector2 sizePx, AdPosition position, int windowWidth, int windowHeight, RectangleF? area = null)
    {
        var a = area ?? new RectangleF(0, 0, windowWidth, windowHeight);
        float x = position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => a.X,
            AdPosition.TopRight or AdPosition.BottomRight => a.XMax - sizePx.X,
            _ => a.X + (a.Width - sizePx.X) / 2f,
        };
        float y = position switch
        {
            AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => a.Y,
            AdPosition.Center => a.Y + (a.Height - sizePx.Y) / 2f,
            _ => a.YMax - sizePx.Y,
        };
        return new RectangleF(x, y, sizePx.X, sizePx.Y);
    }
}
