using System.Globalization;

namespace CityCab.Platform.AdSdk;

/// <summary>How every load of the simulated network ends when it does not fill.</summary>
public enum AdFailure { None, NoFill, NetworkError, InvalidId }

/// <summary>
/// The simulated network's behaviour: how often a load fills, how long a load or an event takes, a forced
/// failure, and the interstitial cap. Times are real (unscaled) seconds.
/// </summary>
public sealed record AdNetworkSettings
{
    /// <summary>Percent of loads that fill, 0..100.</summary>
    public int FillPercent { get; init; } = 100;
    public float Latency { get; init; } = 0.3f;
    public AdFailure Failure { get; init; }
    /// <summary>At most one interstitial is shown per this many seconds.</summary>
    public float InterstitialCap { get; init; } = 30f;
    /// <summary>An interstitial can be closed after this many seconds.</summary>
    public float CloseDelay { get; init; } = 2f;
    /// <summary>A rewarded ad pays its reward after this many seconds.</summary>
    public float RewardDelay { get; init; } = 5f;

    public const string Syntax = "fill=PERCENT,latency=SECONDS,fail=none|nofill|network|invalid,cap=SECONDS";

    /// <summary>Reads a comma-separated list of <see cref="Syntax"/> items; unnamed items keep their defaults.</summary>
    public static AdNetworkSettings? Parse(string text, out string? error)
    {
        error = null;
        var s = new AdNetworkSettings();
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = item.IndexOf('=');
            string key = eq < 0 ? item : item[..eq];
            string value = eq < 0 ? "" : item[(eq + 1)..];
            switch (key)
            {
                case "fill" when int.TryParse(value.TrimEnd('%'), NumberStyles.None, CultureInfo.InvariantCulture, out var fill) && fill <= 100:
                    s = s with { FillPercent = fill };
                    break;
                case "latency" when Seconds(value) is float latency:
                    s = s with { Latency = latency };
                    break;
                case "cap" when Seconds(value) is float cap:
                    s = s with { InterstitialCap = cap };
                    break;
                case "fail" when FailureOf(value) is AdFailure failure:
                    s = s with { Failure = failure };
                    break;
                default:
                    error = $"'{item}' is not one of {Syntax}";
                    return null;
            }
        }
        return s;
    }

    private static float? Seconds(string value)
        => float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var f) && f <= 3600f ? f : null;

    private static AdFailure? FailureOf(string value) => value switch
    {
        "none" => AdFailure.None,
        "nofill" => AdFailure.NoFill,
        "network" => AdFailure.NetworkError,
        "invalid" => AdFailure.InvalidId,
        _ => null,
    };
}
