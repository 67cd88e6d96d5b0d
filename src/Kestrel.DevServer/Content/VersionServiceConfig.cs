/*
 * Loads the version service's configuration and picks the reply to each query. Load reads the file
 * and hands the text to Parse, which checks member names and types and builds the defaults through
 * Apply. Parse also applies each rule once on trial, so an override that Apply refuses stops the
 * load instead of a later query. Answer then applies the stored overrides of the first matching
 * rule to the defaults. Rules are added only while parsing, and Answer builds new records, so a
 * loaded configuration does not change.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kestrel.DevServer.Content;

/// <summary>A version configuration that cannot be used; the message names the member.</summary>
public sealed class VersionConfigException(string message) : Exception(message);

/// <summary>
/// What the version service answers, read from a small JSON object: the reply members as defaults
/// (an empty or missing "UpdateUrl" means this server's own root), an optional "path" (default
/// "/version") and "rules", a list of objects that match query parameters ("channelID",
/// "packageID", "version", "platform") and override reply members; the first rule whose
/// parameters all match is used.
/// <code>
/// { "CurrentVersion": "1.0.1", "LastForceVersion": "1.0.0", "Verify": false,
///   "rules": [ { "channelID": "review", "Verify": true } ] }
/// </code>
/// </summary>
public sealed partial class VersionServiceConfig
{
    /// <summary>The parameters every query must carry, in the order a client sends them.</summary>
    public static readonly string[] QueryParameters = ["channelID", "packageID", "version", "platform", "r"];
    /// <summary>
    /// Has no "r", so a rule that names "r" is refused as having an unknown member.
    /// </summary>
    private static readonly string[] s_MatchKeys = ["channelID", "packageID", "version", "platform"];

    /// <summary>
    /// Kept in file order, because the first match wins. The match part holds only the query
    /// parameters the rule names; the overrides part is the whole rule object, from which Apply
    /// reads just the reply members.
    /// </summary>
    private readonly List<(Dictionary<string, string> match, JsonElement overrides)> m_Rules = [];

    private VersionServiceConfig(string path, VersionReply defaults)
    {
        Path = path;
        Defaults = defaults;
    }

    public string Path { get; }

    public VersionReply Defaults { get; }

    public int RuleCount => m_Rules.Count;

    public static VersionServiceConfig Load(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new VersionConfigException($"cannot read the version configuration {file}: {e.Message}");
        }
        return Parse(text);
    }

    public static VersionServiceConfig Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new VersionConfigException("the version configuration is not JSON: " + e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new VersionConfigException("the version configuration must be a JSON object");
            var path = "/version";
            // Names are compared with case, so a slip such as "currentVersion" is reported here;
            // Apply looks members up by name and would pass over it in silence.
            foreach (var member in root.EnumerateObject())
            {
                if (member.Name is "rules" or "path" || VersionReply.Members.Contains(member.Name)) continue;
                throw new VersionConfigException($"unknown member \"{member.Name}\" in the version configuration");
            }
            if (root.TryGetProperty("path", out var p))
            {
                if (p.ValueKind != JsonValueKind.String || !(p.GetString() ?? "").StartsWith('/'))
                    throw new VersionConfigException("\"path\" must be a text that starts with '/'");
                path = p.GetString()!;
            }
            // Apply keeps the current value of an absent member without complaint, so these two
            // have to be required separately.
            foreach (var required in new[] { "CurrentVersion", "LastForceVersion" })
                if (!root.TryGetProperty(required, out _)) throw new VersionConfigException($"the version configuration needs \"{required}\"");
            // Starting from a blank reply, texts missing from the file stay empty and a missing
            // "Verify" means false.
            var defaults = Apply(new VersionReply("", "", "", "", "", false), root, "the version configuration");
            var config = new VersionServiceConfig(path, defaults);
            if (root.TryGetProperty("rules", out var rules))
            {
                if (rules.ValueKind != JsonValueKind.Array) throw new VersionConfigException("\"rules\" must be an array");
                int i = 0;
                foreach (var rule in rules.EnumerateArray())
                {
                    // Counting from 1 makes the number in an error message the same one Answer
                    // returns for that rule.
                    i++;
                    var where = $"rule {i}";
                    if (rule.ValueKind != JsonValueKind.Object) throw new VersionConfigException($"{where} must be an object");
                    var match = new Dictionary<string, string>(StringComparer.Ordinal);
                    // Sorts the rule's members: query parameters go into match, reply members are
                    // left for Apply, and anything else is refused, including "path" and "rules".
                    foreach (var member in rule.EnumerateObject())
                    {
                        if (s_MatchKeys.Contains(member.Name))
                        {
                            if (member.Value.ValueKind != JsonValueKind.String) throw new VersionConfigException($"{where}: \"{member.Name}\" must be a text");
                            match[member.Name] = member.Value.GetString()!;
                        }
                        else if (!VersionReply.Members.Contains(member.Name))
                        {
                            throw new VersionConfigException($"{where}: unknown member \"{member.Name}\"");
                        }
                    }
                    // The result is dropped; the call is made for its checks, so that a bad
                    // override is reported with its rule number while loading.
                    Apply(defaults, rule, where);
                    // An element is valid only until its document is disposed, which happens when
                    // this block ends. The clone has its own data and lives on with the
                    // configuration.
                    config.m_Rules.Add((match, rule.Clone()));
                }
            }
            return config;
        }
    }

    /// <summary>The reply to a query, and the number of the rule that chose it (0: the defaults).</summary>
    public (VersionReply reply, int rule) Answer(IReadOnlyDictionary<string, string> query, string ownRoot)
    {
        var reply = Defaults;
        int chosen = 0;
        for (int i = 0; i < m_Rules.Count; i++)
        {
            var (match, overrides) = m_Rules[i];
            // A parameter missing from the query counts as no match, and values are compared with
            // case. A rule without query parameters matches every query, so rules after it are not
            // reached. With the single rule { "channelID": "review", "Verify": true }, a query for
            // channel "review" gets the defaults with Verify true and rule 1; another channel gets
            // the plain defaults and 0.
            if (match.All(m => query.TryGetValue(m.Key, out var v) && v == m.Value))
            {
                reply = Apply(reply, overrides, "");
                chosen = i + 1;
                break;
            }
        }
        // Done after the rule is applied, so an empty "UpdateUrl" set by a rule also leads to this
        // server's root.
        if (reply.UpdateUrl.Length == 0) reply = reply with { UpdateUrl = ownRoot };
        return (reply, chosen);
    }

    /// <summary>
    /// Returns a copy of the reply in which members present in obj replace the old values and
    /// absent ones keep them. It serves both the root object and the rules; where only introduces
    /// the error messages.
    /// </summary>
    private static VersionReply Apply(VersionReply reply, JsonElement obj, string where)
    {
        string Text(string name, string current)
        {
            if (!obj.TryGetProperty(name, out var v)) return current;
            if (v.ValueKind != JsonValueKind.String) throw new VersionConfigException($"{where}: \"{name}\" must be a text");
            return v.GetString()!;
        }
        string Version(string name, string current)
        {
            var v = Text(name, current);
            if (!ReferenceEquals(v, current) && !VersionPattern().IsMatch(v))
                throw new VersionConfigException($"{where}: \"{name}\" must be a version a.b.c, not \"{v}\"");
            return v;
        }
        bool verify = reply.Verify;
        if (obj.TryGetProperty("Verify", out var ver))
        {
            // GetBoolean throws an InvalidOperationException on other kinds, so the kind is tested
            // first; the text "true" is refused as well.
            if (ver.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new VersionConfigException($"{where}: \"Verify\" must be true or false");
            verify = ver.GetBoolean();
        }
        return new VersionReply(
            Version("CurrentVersion", reply.CurrentVersion),
            Version("LastForceVersion", reply.LastForceVersion),
            Text("UpdateUrl", reply.UpdateUrl),
            Text("DownloadUrl", reply.DownloadUrl),
            Text("DownloadTip", reply.DownloadTip),
            verify);
    }

    /// <summary>
    /// Three groups of one to three digits: "1.0.1" and "10.20.300" match, "1.0" and "1.0.1000" do
    /// not.
    /// </summary>
    [GeneratedRegex(@"^\d{1,3}\.\d{1,3}\.\d{1,3}$")]
    private static partial Regex VersionPattern();
}
