using System.Globalization;

namespace ThrottleTown.Platform.AdSdk;

/// <summary>An ad request; the game's requests are empty (no keywords, extras or targeting).</summary>
public sealed class AdRequest
{
}

/// <summary>A banner's size in canvas units of a 1280×720 screen.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>Where a banner view sits: centred on the top or bottom edge of the screen.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>What initialisation reports: the state of each ad source it set up.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(IReadOnlyDictionary<string, string> adapters) => Adapters = adapters;

    /// <summary>Ad source name to its state ("ready").</summary>
    public IReadOnlyDictionary<string, string> Adapters { get; }

    public override string ToString() => string.Join(", ", Adapters.Select(a => a.Key + ": " + a.Value));
}

/// <summary>Where a loaded ad came from.</summary>
public sealed class ResponseInfo
{
    internal ResponseInfo(string responseId, string creative, int loadMilliseconds)
    {
        ResponseId = responseId;
        Creative = creative;
        LoadMilliseconds = loadMilliseconds;
    }

    public string ResponseId { get; }
    /// <summary>The ad source that filled the request.</summary>
    public string AdSourceName => "Beacon house ads";
    public string Creative { get; }
    public int LoadMilliseconds { get; }

    public override string ToString() =>
        $"{{ ResponseId: {ResponseId}, AdSource: {AdSourceName}, Creative: \"{Creative}\", LoadTime: {LoadMilliseconds.ToString(CultureInfo.InvariantCulture)} ms }}";
}

/// <summary>An error of the first network: a code, a message and the domain that raised it.</summary>
public class AdError
{
    public const string NetworkDomain = "com.beacon.mobileads";

    public AdError(int code, string message, string domain = NetworkDomain)
    {
        Code = code;
        Message = message;
        Domain = domain;
    }

    public int Code { get; }
    public string Message { get; }
    public string Domain { get; }

    public override string ToString() => $"{{ Code: {Code.ToString(CultureInfo.InvariantCulture)}, Message: {Message}, Domain: {Domain} }}";
}

/// <summary>Why a load brought no ad.</summary>
public sealed class LoadAdError : AdError
{
    public const int InternalError = 0, InvalidRequest = 1, NoFill = 3;

    public LoadAdError(int code, string message) : base(code, message) { }
}

/// <summary>Why the ad inspector did not open.</summary>
public sealed class AdInspectorError : AdError
{
    public const int NotInitialised = 0, InternalError = 1, AlreadyOpen = 2;

    public AdInspectorError(int code, string message) : base(code, message) { }
}

/// <summary>What an impression earned: <see cref="Value"/> in millionths of the currency unit.</summary>
public sealed class AdValue
{
    internal AdValue(long value, string currencyCode)
    {
        Value = value;
        CurrencyCode = currencyCode;
    }

    public long Value { get; }
    public string CurrencyCode { get; }
}

/// <summary>What a watched rewarded ad grants.</summary>
public sealed class Reward
{
    internal Reward(double amount, string type)
    {
        Amount = amount;
        Type = type;
    }

    public double Amount { get; }
    public string Type { get; }
}
