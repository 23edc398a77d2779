using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace ThrottleTown.Platform.AdSdk;

/// <summary>
/// How the two stand-in advertising networks behave: how often a request brings an ad, how long it takes, which
/// steps fail and how, and how long the ads run. The defaults serve every request after a short wait; a JSON file
/// (<c>--ads PATH</c>) and single <c>--ad key=value</c> overrides (dotted keys, as in the file) reach every other path.
/// </summary>
public sealed class AdSimulation
{
    /// <summary>Seed of the networks' own random draws (fill), kept apart from the game's generator.</summary>
    public int Seed { get; set; } = 1;
    public BeaconSimulation Beacon { get; set; } = new();
    public OrbitSimulation Orbit { get; set; } = new();

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    /// <summary>The settings as JSON, every key written out (the file format).</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>
    /// The defaults, then the file's values (null: none), then each "dotted.key=value" override in order. A value
    /// that reads as JSON (a number, true, false, null) is taken as such, anything else as text. Throws a
    /// <see cref="FormatException"/> naming the bad file, key or value.
    /// </summary>
    public static AdSimulation Load(string? fileText, IEnumerable<string> overrides, string source = "the ad settings")
    {
        JsonObject tree = (JsonObject)JsonNode.Parse(new AdSimulation().ToJson())!;
        if (fileText != null)
        {
            JsonNode? file;
            try { file = JsonNode.Parse(fileText, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException e) { throw new FormatException($"{source} is not valid JSON: {e.Message}", e); }
            if (file is not JsonObject fileObject) throw new FormatException($"{source} must hold one JSON object.");
            Merge(tree, fileObject, source, "");
        }
        foreach (string entry in overrides) Override(tree, entry);

        AdSimulation result;
        try { result = tree.Deserialize<AdSimulation>(Json)!; }
        catch (JsonException e) { throw new FormatException($"{source}: {e.Message}", e); }
        result.Validate();
        return result;
    }

    static void Merge(JsonObject into, JsonObject from, string source, string prefix)
    {
        foreach ((string key, JsonNode? value) in from)
        {
            string name = FindKey(into, key) ?? throw new FormatException($"{source}: there is no setting \"{prefix}{key}\".");
            if (into[name] is JsonObject inner && value is JsonObject innerValue) Merge(inner, innerValue, source, prefix + name + ".");
            else into[name] = value?.DeepClone();
        }
    }

    static void Override(JsonObject tree, string entry)
    {
        int equals = entry.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0) throw new FormatException($"--ad takes key=value, not '{entry}'.");
        string[] path = entry[..equals].Trim().Split('.');
        string text = entry[(equals + 1)..].Trim();
        JsonObject node = tree;
        for (int i = 0; i < path.Length; i++)
        {
            string name = FindKey(node, path[i]) ?? throw new FormatException($"--ad: there is no setting \"{entry[..equals]}\".");
            if (i == path.Length - 1)
            {
                if (node[name] is JsonObject) throw new FormatException($"--ad: \"{entry[..equals]}\" is a group of settings, not one value.");
                node[name] = ParseValue(text);
            }
            else node = node[name] as JsonObject ?? throw new FormatException($"--ad: \"{path[i]}\" holds no settings of its own.");
        }
    }

    static JsonNode? ParseValue(string text)
    {
        if (text == "null") return null;
        if (text is "true" or "false") return JsonValue.Create(text == "true");
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double number)) return JsonValue.Create(number);
        return JsonValue.Create(text);
    }

    static string? FindKey(JsonObject node, string key)
    {
        foreach ((string name, _) in node)
            if (string.Equals(name, key, StringComparison.OrdinalIgnoreCase)) return name;
        return null;
    }

    void Validate()
    {
        Beacon.Banner.Validate("beacon.banner");
        Beacon.Interstitial.Validate("beacon.interstitial");
        Beacon.Rewarded.Validate("beacon.rewarded");
        Orbit.Interstitial.Validate("orbit.interstitial");
        Orbit.Rewarded.Validate("orbit.rewarded");
        Seconds(Beacon.InitialiseSeconds, "beacon.initialiseSeconds");
        Seconds(Beacon.Consent.LatencySeconds, "beacon.consent.latencySeconds");
        Seconds(Orbit.InitialiseSeconds, "orbit.initialiseSeconds");
        if (Orbit.ForceCompletion is not (null or "completed" or "skipped" or "unknown"))
            throw new FormatException($"orbit.forceCompletion takes completed, skipped, unknown or null, not '{Orbit.ForceCompletion}'.");
    }

    internal static void Seconds(float value, string key, bool positive = false)
    {
        if (!float.IsFinite(value) || value < 0f || value > MaxSeconds || (positive && value <= 0f))
            throw new FormatException($"{key} takes seconds from {(positive ? "above " : "")}0 to {MaxSeconds}, not {value.ToString(CultureInfo.InvariantCulture)}.");
    }

    const float MaxSeconds = 600f;
}

/// <summary>The first network: initialisation, consent, the ad inspector and its three formats.</summary>
public sealed class BeaconSimulation
{
    /// <summary>False: initialisation completes without a status (the failure the service logs).</summary>
    public bool InitialiseWithStatus { get; set; } = true;
    public float InitialiseSeconds { get; set; } = 0.3f;
    /// <summary>When set, the ad inspector fails to open with this message.</summary>
    public string? InspectorError { get; set; }
    public ConsentSimulation Consent { get; set; } = new();
    public FormatSimulation Banner { get; set; } = new() { LatencySeconds = 0.6f };
    public FormatSimulation Interstitial { get; set; } = new() { LatencySeconds = 1f, AdSeconds = 5f, SkipAfterSeconds = 3f };
    public FormatSimulation Rewarded { get; set; } = new() { LatencySeconds = 1.5f, AdSeconds = 12f, SkipAfterSeconds = 3f };
    /// <summary>What a watched rewarded ad grants, as the network reports it.</summary>
    public double RewardAmount { get; set; } = 250;
    public string RewardType { get; set; } = "seconds";
}

/// <summary>The consent side of the first network.</summary>
public sealed class ConsentSimulation
{
    /// <summary>The player is where ads may be requested only after a consent choice (the form is shown).</summary>
    public bool Required { get; set; }
    public float LatencySeconds { get; set; } = 0.3f;
    /// <summary>When set, refreshing the consent information fails with this message.</summary>
    public string? UpdateError { get; set; }
    /// <summary>When set, the consent form fails to load with this message.</summary>
    public string? FormError { get; set; }
    /// <summary>When set, the privacy-options form fails to show with this message.</summary>
    public string? PrivacyFormError { get; set; }
}

/// <summary>The second network: initialisation and its placements.</summary>
public sealed class OrbitSimulation
{
    /// <summary>False: the network says it is not supported on this device.</summary>
    public bool Supported { get; set; } = true;
    public float InitialiseSeconds { get; set; } = 0.5f;
    /// <summary>When set, initialisation fails with this message.</summary>
    public string? InitialiseError { get; set; }
    public FormatSimulation Interstitial { get; set; } = new() { LatencySeconds = 1f, AdSeconds = 6f, SkipAfterSeconds = 3f };
    public FormatSimulation Rewarded { get; set; } = new() { LatencySeconds = 1.5f, AdSeconds = 12f, SkipAfterSeconds = 3f };
    /// <summary>"completed", "skipped" or "unknown" to report that state for every show whatever the player did; null reports what happened.</summary>
    public string? ForceCompletion { get; set; }
}

/// <summary>One ad format of one network.</summary>
public sealed class FormatSimulation
{
    /// <summary>The chance, 0 to 1, that a load brings an ad; otherwise it fails with "no fill".</summary>
    public float Fill { get; set; } = 1f;
    public float LatencySeconds { get; set; } = 1f;
    /// <summary>When set, every load fails with this message.</summary>
    public string? LoadError { get; set; }
    /// <summary>Every load reports neither an ad nor an error (a network fault the service guards against).</summary>
    public bool EmptyLoad { get; set; }
    /// <summary>When set, showing fails with this message.</summary>
    public string? ShowError { get; set; }
    /// <summary>How long a full-screen ad runs before it can be closed (and a rewarded ad grants its reward).</summary>
    public float AdSeconds { get; set; } = 5f;
    /// <summary>When a running ad offers its skip button (skipping forfeits a reward).</summary>
    public float SkipAfterSeconds { get; set; } = 3f;

    internal void Validate(string key)
    {
        if (!float.IsFinite(Fill) || Fill < 0f || Fill > 1f)
            throw new FormatException($"{key}.fill takes a chance from 0 to 1, not {Fill.ToString(CultureInfo.InvariantCulture)}.");
        AdSimulation.Seconds(LatencySeconds, key + ".latencySeconds");
        AdSimulation.Seconds(AdSeconds, key + ".adSeconds", positive: true);
        AdSimulation.Seconds(SkipAfterSeconds, key + ".skipAfterSeconds");
    }
}
