/*
 * Pins the text rules start-up depends on by calling the parsers and formatters directly, with no
 * engine or server running. Bad version numbers and refused paths give a plain result (0 or
 * false), while version files, the version service's answer and the game configuration throw with
 * a message naming the problem. Messages are matched by fragment. The tests share only the
 * constant version file text and can run in any order.
 */
using Kestrel.Tests;

namespace Kestrel.Host.Tests.Startup;

/// <summary>The texts start-up reads and writes: versions, version files, the version service's answer, sizes, the query, paths.</summary>
public sealed class StartupFormatsTests
{
    /// <summary>
    /// The parts combine as first × 1,000,000 + second × 1,000 + third, so 2.10.3 gives 2,010,003.
    /// Two or four parts, a letter, empty text and null give 0 instead of throwing. The last case
    /// exceeds the int range, so the result must be a long.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1_002_003)]
    [InlineData("2.10.3", 2_010_003)]
    [InlineData("1.0", 0)]
    [InlineData("1.0.0.0", 0)]
    [InlineData("1.x.0", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("3000.0.0", 3_000_000_000)]
    public void Versions_are_three_whole_numbers(string? version, long expected) => Assert.Equal(expected, VersionNumber.Parse(version));

    /// <summary>
    /// Lengths come both as text and as numbers, and 1.0.10 stands before 1.0.9, so sorting the
    /// entries by version would show up as a changed order.
    /// </summary>
    private const string Latest = """
        { "files": [
          { "file": "/a.bin", "version": "1.0.1", "md5": "aa", "length": "12" },
          { "file": "/b.bin", "version": "1.0.10", "md5": "bb", "length": 7 },
          { "file": "/c.bin", "version": "1.1.0", "md5": "cc", "length": 0 },
          { "file": "/d.bin", "version": "1.0.9", "md5": "dd", "length": 1 } ] }
        """;

    [Fact]
    public void Version_files_keep_their_order_and_compare_by_version()
    {
        var files = VersionFileCompare.LoadVersionContent(Latest);
        Assert.Equal(["/a.bin", "/b.bin", "/c.bin", "/d.bin"], files.Keys);
        Assert.Equal(new VersionFile("/a.bin", "1.0.1", "aa", 12), files["/a.bin"]);

        // Only the version decides: /a.bin differs in md5 and length but not in version, so it is
        // left out, as is /gone.bin, which the newer list lacks. /b.bin and /c.bin are missing
        // locally, and /d.bin moves from 1.0.8 to 1.0.9.
        var local = """{ "files": [ { "file": "/a.bin", "version": "1.0.1", "md5": "old", "length": 1 }, { "file": "/gone.bin", "version": "1", "md5": "", "length": 1 }, { "file": "/d.bin", "version": "1.0.8", "md5": "dd", "length": 1 } ] }""";
        Assert.Equal(["/b.bin", "/c.bin", "/d.bin"], VersionFileCompare.Compare(local, Latest).Keys);
        // Pack versions a.b.c compare as numbers: from 1.0.9, 1.0.10 is newer although it sorts lower as text.
        Assert.Equal(["/b.bin", "/c.bin"], VersionFileCompare.ComparePakVersion("1.0.9", Latest).Keys);
        Assert.Equal(["/a.bin", "/b.bin", "/c.bin", "/d.bin"], VersionFileCompare.ComparePakVersion("1.0.0", Latest).Keys);
        // The comparison is strict: /c.bin, at exactly 1.1.0, does not count as newer.
        Assert.Empty(VersionFileCompare.ComparePakVersion("1.1.0", Latest));
        // Any other version text compares as text.
        Assert.Equal(["/c.bin"], VersionFileCompare.ComparePakVersion("1.0.x", Latest).Keys);
    }

    [Theory]
    [InlineData("[]", "no \"files\" array")]
    [InlineData("{ \"files\": {} }", "no \"files\" array")]
    [InlineData("{ \"files\": [ 1 ] }", "entry 0 of the version file is not an object")]
    [InlineData("{ \"files\": [ { \"file\": \"/a\", \"version\": \"1\", \"md5\": \"x\" } ] }", "has no \"length\"")]
    [InlineData("{ \"files\": [ { \"file\": \"/a\", \"version\": \"1\", \"md5\": \"x\", \"length\": \"12kb\" } ] }", "\"length\" is not a whole number")]
    [InlineData("{ \"files\": [ { \"file\": \"/a\", \"version\": \"1\", \"md5\": \"x\", \"length\": 1 }, { \"file\": \"/a\", \"version\": \"2\", \"md5\": \"y\", \"length\": 1 } ] }", "repeats the file \"/a\"")]
    [InlineData("{ \"files\": [ { \"file\": null, \"version\": \"1\", \"md5\": \"x\", \"length\": 1 } ] }", "\"file\" is not a text")]
    [InlineData("{ \"files\": [", "not JSON")]
    public void A_malformed_version_file_says_what_is_wrong(string text, string problem)
    {
        // Assert.Throws accepts only this exact type, so a JSON parser's own exception must not
        // escape from the "not JSON" case.
        var e = Assert.Throws<FormatException>(() => VersionFileCompare.LoadVersionContent(text));
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// A null problem marks the answer that must parse. Empty texts count as present, but a missing
    /// member or a number in place of a text is refused.
    /// </summary>
    [Theory]
    [InlineData("""{ "CurrentVersion": "1.0.1", "LastForceVersion": "1.0.0", "UpdateUrl": "http://u/", "DownloadUrl": "", "DownloadTip": "", "Verify": false }""", null)]
    [InlineData("""{ "CurrentVersion": 101, "LastForceVersion": "1.0.0", "UpdateUrl": "", "DownloadUrl": "", "DownloadTip": "", "Verify": false }""", "\"CurrentVersion\" is not a text")]
    [InlineData("""{ "CurrentVersion": "1.0.1", "LastForceVersion": "1.0.0", "UpdateUrl": "", "DownloadUrl": "", "DownloadTip": "" }""", "has no \"Verify\"")]
    [InlineData("""["CurrentVersion"]""", "not a JSON object")]
    public void The_version_answer_needs_all_six_members_of_their_types(string text, string? problem)
    {
        if (problem == null)
        {
            Assert.Equal(new VersionServiceReply("1.0.1", "1.0.0", "http://u/", "", "", false), VersionServiceReply.Parse(text));
            return;
        }
        Assert.Contains(problem, Assert.Throws<FormatException>(() => VersionServiceReply.Parse(text)).Message);
    }

    /// <summary>
    /// The unit is 1,024, so 600 bytes are 0.586 and read 0.59KB. Exactly 1,048,576 bytes still
    /// read in KB; one byte more switches to MB.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00KB")]
    [InlineData(600, "0.59KB")]
    [InlineData(1536, "1.50KB")]
    [InlineData(1048576, "1024.00KB")]
    [InlineData(1048577, "1.00MB")]
    [InlineData(1572864, "1.50MB")]
    public void Sizes_read_in_KB_up_to_a_megabyte_and_in_MB_above(long bytes, string text) => Assert.Equal(text, ByteSizeText.Format(bytes));

    [Fact]
    public void The_query_carries_the_client_and_a_stamp_with_the_minute_twice()
    {
        var at = new DateTime(2024, 3, 7, 15, 4, 9);
        // The stamp runs year, minute, day, hour, minute, second: at 15:04:09 on day 07 the minute
        // 04 stands where a month would be expected, and hour 15 becomes 03 on a twelve-hour
        // clock.
        Assert.Equal("20240407030409", VersionQuery.Stamp(at));
        Assert.Equal("http://v/q?channelID=1&packageID=com.x_1.0.0_1&version=1.0.0&platform=PC&r=20240407030409",
            VersionQuery.Build("http://v/q", "1", "com.x_1.0.0_1", "1.0.0", "PC", at));
        // Values must be escaped: a raw "&" would begin another parameter, and a raw "#" would cut
        // the rest off as a fragment.
        Assert.Equal("http://v/q?channelID=a%26b%3D1&packageID=p%20q&version=1.0.0%23x&platform=PC&r=20240407030409",
            VersionQuery.Build("http://v/q", "a&b=1", "p q", "1.0.0#x", "PC", at));
    }

    /// <summary>
    /// Ordinary URL resolution applies: an absolute address wins, "content/" replaces what follows
    /// the last slash of the base, and "/files/" starts again at the host while keeping the scheme.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example/game/version.json", "http://other.example/c/", "http://other.example/c/")]
    [InlineData("http://cdn.example/game/version.json", "content/", "http://cdn.example/game/content/")]
    [InlineData("https://cdn.example/game/version.json", "/files/", "https://cdn.example/files/")]
    [InlineData("http://cdn.example/game/", "content/", "http://cdn.example/game/content/")]
    public void A_relative_content_address_is_read_from_the_version_service_address(string versionUrl, string updateUrl, string expected) =>
        Assert.Equal(expected, VersionQuery.ContentBase(versionUrl, updateUrl));

    /// <summary>
    /// A "." segment is allowed, but "a/../../x" climbs one level above the folder. Backslashes and
    /// drive prefixes are refused too, whatever system the test runs on; "a\..\x" fails although it
    /// would resolve to x inside the folder.
    /// </summary>
    [Theory]
    [InlineData("lua.tpk", true)]
    [InlineData("lua/lua_logic", true)]
    [InlineData("a/./b.bin", true)]
    [InlineData("", false)]
    [InlineData("  ", false)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\\..\\x", false)]
    [InlineData("C:x", false)]
    [InlineData("a\0b", false)]
    public void Listed_paths_must_stay_inside_their_folder(string name, bool safe) => Assert.Equal(safe, ShippedFileList.IsSafeRelativePath(name));

    [Fact]
    public void The_game_configuration_gives_values_as_text_and_names_what_is_missing()
    {
        using var dir = new TempDir();
        var path = dir.Write("gameconf.json", """{ "host": "h", "port": 7001, "flag": true }"""u8.ToArray());
        // Numbers and booleans come back as their JSON text, so true reads "true", not the "True"
        // that .NET's Boolean.ToString gives.
        Assert.Equal(("h", "7001", "true"), (GameConfigFile.Read(path, "host"), GameConfigFile.Read(path, "port"), GameConfigFile.Read(path, "flag")));
        Assert.Contains("has no \"versionUrl\"", Assert.Throws<InvalidDataException>(() => GameConfigFile.Read(path, "versionUrl")).Message);
        Assert.Contains("there is no game configuration", Assert.Throws<InvalidDataException>(() => GameConfigFile.Read(dir["none.json"], "host")).Message);
        dir.Write("bad.json", "[1]"u8.ToArray());
        Assert.Contains("not a JSON object", Assert.Throws<InvalidDataException>(() => GameConfigFile.Read(dir["bad.json"], "host")).Message);
    }

    [Fact]
    public void A_file_that_cannot_be_read_fails_its_MD5_with_the_cause()
    {
        using var dir = new TempDir();
        // The exact type is required, so a FileNotFoundException, though derived from IOException,
        // would fail here; the cause has to be wrapped in a plain IOException.
        var e = Assert.Throws<IOException>(() => FileHash.Md5File(dir["missing.bin"]));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileHash.Md5File(dir.Write("abc", "abc"u8.ToArray())));
    }
}
