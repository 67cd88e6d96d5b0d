/*
 * Checks the version service: how its JSON configuration is parsed, how a query is answered from
 * the defaults or a rule, and which queries and configurations are refused. The tests that query
 * parse a configuration, hand it to ContentFixture and send raw requests to its server; the
 * configuration test calls VersionServiceConfig.Parse alone. Config and Query work as a pair: the
 * default arguments of Query match neither rule of Config, and each case changes only the values
 * that should make a rule match.
 */
using System.Text.Json;
using Kestrel.DevServer.Content;

namespace Kestrel.DevServer.Tests.Content;

/// <summary>The version service: its configuration, its answers, and the queries it refuses.</summary>
public class VersionServiceTests
{
    /// <summary>
    /// The top-level members are the defaults. In a rule, channelID, packageID and platform are
    /// conditions, and the other members replace defaults. UpdateUrl, DownloadTip and Verify are
    /// left out at the top so that the tests can see what stands in for them.
    /// </summary>
    private const string Config = """
        {
          "CurrentVersion": "1.0.2",
          "LastForceVersion": "1.0.0",
          "DownloadUrl": "https://example.invalid/app",
          "rules": [
            { "channelID": "review", "Verify": true },
            { "packageID": "com.demo_0.9_1", "platform": "Linux", "LastForceVersion": "1.0.2", "DownloadTip": "Please update" }
          ]
        }
        """;

    private static string Query(string channel = "1001", string package = "com.demo_1.0_3", string version = "1.0.1", string platform = "Linux") =>
        $"/version?channelID={channel}&packageID={package}&version={version}&platform={platform}&r=20244203020744";

    [Fact]
    public void A_query_is_answered_with_the_six_members_from_the_defaults_or_the_first_matching_rule()
    {
        using var f = new ContentFixture(VersionServiceConfig.Parse(Config));
        using var raw = new RawHttp(f.Server.Port);

        var plain = raw.Get(Query());
        Assert.Equal(200, plain.Status);
        Assert.Equal("application/json", plain.Headers["Content-Type"]);
        using (var doc = JsonDocument.Parse(plain.Body))
        {
            var root = doc.RootElement;
            // This compares sequences, so the names, their number and their order must all agree
            // with VersionReply.Members.
            Assert.Equal(VersionReply.Members, root.EnumerateObject().Select(p => p.Name));
            // Three values are not in Config: UpdateUrl falls back to the server's own base
            // address, DownloadTip to an empty text and Verify to false.
            Assert.Equal(("1.0.2", "1.0.0", f.Server.BaseUrl, "https://example.invalid/app", "", false),
                (root.GetProperty("CurrentVersion").GetString(), root.GetProperty("LastForceVersion").GetString(), root.GetProperty("UpdateUrl").GetString(),
                 root.GetProperty("DownloadUrl").GetString(), root.GetProperty("DownloadTip").GetString(), root.GetProperty("Verify").GetBoolean()));
        }

        using (var review = JsonDocument.Parse(raw.Get(Query(channel: "review", package: "com.demo_0.9_1")).Body))
        {
            // The first rule that matches wins, even when a later one matches too.
            Assert.True(review.RootElement.GetProperty("Verify").GetBoolean());
            // The second rule matches this query too and would give 1.0.2. The default 1.0.0 shows
            // that rules are not merged: what the first match leaves out comes from the defaults,
            // not from a later rule.
            Assert.Equal("1.0.0", review.RootElement.GetProperty("LastForceVersion").GetString());
        }
        // With the default channel 1001 the first rule no longer matches, so the second one
        // applies. It has no Verify, which stays false.
        using (var old = JsonDocument.Parse(raw.Get(Query(package: "com.demo_0.9_1")).Body))
        {
            Assert.Equal(("1.0.2", "Please update", false),
                (old.RootElement.GetProperty("LastForceVersion").GetString(), old.RootElement.GetProperty("DownloadTip").GetString(), old.RootElement.GetProperty("Verify").GetBoolean()));
        }
        // All the conditions of a rule must hold: the package still matches, but Android is not
        // Linux, so the defaults answer.
        using (var otherPlatform = JsonDocument.Parse(raw.Get(Query(package: "com.demo_0.9_1", platform: "Android")).Body))
            Assert.Equal("1.0.0", otherPlatform.RootElement.GetProperty("LastForceVersion").GetString());

        // Rules are numbered from 1 in the log, as they are in the configuration errors.
        f.AssertLogged("version query channelID=review packageID=com.demo_0.9_1 version=1.0.1 platform=Linux r=20244203020744 -> 1.0.2, force 1.0.0, verify true, rule 1");
        f.AssertLogged("-> 1.0.2, force 1.0.0, verify false, defaults");
        Assert.Equal(f.Server.BaseUrl + "version", f.Server.VersionUrl);
    }

    /// <summary>
    /// Missing parameters are listed in one fixed order, joined by commas, and all are named at
    /// once rather than only the first.
    /// </summary>
    [Theory]
    [InlineData("/version?packageID=p&version=1.0.0&platform=Linux&r=1", "channelID")]
    [InlineData("/version?channelID=c&packageID=p&version=1.0.0&platform=Linux", "r")]
    [InlineData("/version", "channelID, packageID, version, platform, r")]
    public void A_query_without_every_parameter_is_refused_and_says_what_it_lacks(string target, string lacking)
    {
        using var f = new ContentFixture(VersionServiceConfig.Parse(Config));
        using var raw = new RawHttp(f.Server.Port);
        var response = raw.Get(target);
        Assert.Equal(400, response.Status);
        Assert.Equal("the version query lacks " + lacking, response.Text);
    }

    [Fact]
    public void Empty_values_are_answered_the_update_url_can_be_set_and_the_path_moved()
    {
        var config = VersionServiceConfig.Parse("""{ "path": "/api/ver", "CurrentVersion": "2.0.0", "LastForceVersion": "1.0.0", "UpdateUrl": "http://cdn.invalid/res/" }""");
        using var f = new ContentFixture(config);
        using var raw = new RawHttp(f.Server.Port);
        // A parameter that is present but empty counts as given; only its absence leads to a 400.
        var response = raw.Get("/api/ver?channelID=&packageID=__&version=&platform=&r=");
        Assert.Equal(200, response.Status);
        using var doc = JsonDocument.Parse(response.Body);
        Assert.Equal("http://cdn.invalid/res/", doc.RootElement.GetProperty("UpdateUrl").GetString());
        // Setting a path moves the service instead of adding a second address, so the default path
        // is now just a file that does not exist.
        Assert.Equal(404, raw.Get("/version?channelID=&packageID=&version=&platform=&r=").Status);
    }

    /// <summary>
    /// Unknown members are refused, so a misspelling such as "Verfy" cannot silently leave a
    /// default in force. Errors inside a rule carry its number, counted from 1: in the row with {}
    /// first, the empty rule draws no error and the wrong platform is reported for rule 2.
    /// </summary>
    [Theory]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("{", "is not JSON")]
    [InlineData("""{ "LastForceVersion": "1.0.0" }""", "needs \"CurrentVersion\"")]
    [InlineData("""{ "CurrentVersion": "1.0", "LastForceVersion": "1.0.0" }""", "\"CurrentVersion\" must be a version a.b.c, not \"1.0\"")]
    [InlineData("""{ "CurrentVersion": "1.0.0", "LastForceVersion": 1 }""", "\"LastForceVersion\" must be a text")]
    [InlineData("""{ "CurrentVersion": "1.0.0", "LastForceVersion": "1.0.0", "Verify": "yes" }""", "\"Verify\" must be true or false")]
    [InlineData("""{ "CurrentVersion": "1.0.0", "LastForceVersion": "1.0.0", "Verfy": true }""", "unknown member \"Verfy\"")]
    [InlineData("""{ "CurrentVersion": "1.0.0", "LastForceVersion": "1.0.0", "path": "version" }""", "\"path\" must be a text that starts with '/'")]
    [InlineData("""{ "CurrentVersion": "1.0.0", "LastForceVersion": "1.0.0", "rules": {} }""", "\"rules\" must be an array")]
    [InlineData("""{ "CurrentVersion": "1.0.0", "LastForceVersion": "1.0.0", "rules": [ { "channel": "x" } ] }""", "rule 1: unknown member \"channel\"")]
    [InlineData("""{ "CurrentVersion": "1.0.0", "LastForceVersion": "1.0.0", "rules": [ {}, { "platform": 3 } ] }""", "rule 2: \"platform\" must be a text")]
    [InlineData("""{ "CurrentVersion": "1.0.0", "LastForceVersion": "1.0.0", "rules": [ { "CurrentVersion": "x.y.z" } ] }""", "rule 1: \"CurrentVersion\" must be a version")]
    public void A_bad_configuration_is_an_error_that_names_the_member(string json, string message)
    {
        var e = Assert.Throws<VersionConfigException>(() => VersionServiceConfig.Parse(json));
        // Only part of the message is compared, so its wording around the named member may change.
        // The exception type must match exactly, as Throws does not accept derived types.
        Assert.Contains(message, e.Message);
    }
}
