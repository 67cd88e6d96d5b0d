using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kestrel.EndToEnd.Tests;
using Kestrel.Tools.Content;
using Kestrel.Tools.Signing;

namespace Kestrel.Package.Tests;

/// <summary>
/// A game whose kestrel.json holds the studio's public key takes only updates signed with its private
/// key: an update served by nginx that is signed goes through; one that is unsigned, or whose script
/// was changed on the way together with its MD5 in the version file, is refused with nothing
/// downloaded, and the game starts with the version it has.
/// </summary>
public sealed class SignedUpdateTests : IDisposable
{
    private static readonly TimeSpan StartUpLimit = TimeSpan.FromSeconds(90);
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-signed-").FullName;

    private string P(string relative) => Path.Combine(m_Root, relative);

    private string Data => P("home/data/kestrel-demo/");

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    public enum Served { Signed, Unsigned, TamperedScript, SignedWithAnotherKey }

    [Theory]
    [InlineData(Served.Signed)]
    [InlineData(Served.Unsigned)]
    [InlineData(Served.TamperedScript)]
    [InlineData(Served.SignedWithAnotherKey)]
    public void A_game_with_a_public_key_takes_only_updates_signed_with_its_private_key(Served served)
    {
        string publicKey = SigningKey.Generate(P("keys/studio.pem"));
        SigningKey.Generate(P("keys/other.pem"));
        CopyTree(Repo.DemoSource, P("src"));
        var settings = JsonNode.Parse(File.ReadAllText(P("src/kestrel.json")))!.AsObject();
        settings["UpdatePublicKey"] = publicKey;
        File.WriteAllText(P("src/kestrel.json"), settings.ToJsonString());

        new ContentBuilder(P("src"), P("app")).Build(TextWriter.Null);
        using (var key = served == Served.Unsigned ? null : SigningKey.Load(P(served == Served.SignedWithAnotherKey ? "keys/other.pem" : "keys/studio.pem")))
            new UpdateBuilder(P("src"), P("site"), signingKey: key).Build(TextWriter.Null);
        string folder = P("site/content/1.0.1/");
        Assert.Equal(served != Served.Unsigned, File.Exists(folder + "pakversion.json.sig"));
        if (served == Served.TamperedScript)
        {
            // Someone between the game and the host changes the scripts' pack and its MD5 in the version file.
            var pack = File.ReadAllBytes(folder + "lua.tpk");
            string before = Md5(folder + "lua.tpk");
            pack[pack.Length / 2] ^= 0x5A;
            File.WriteAllBytes(folder + "lua.tpk", pack);
            File.WriteAllText(folder + "pakversion.json", File.ReadAllText(folder + "pakversion.json").Replace(before, Md5(folder + "lua.tpk")));
        }

        using var server = new NginxServer(P("site"));
        File.WriteAllText(P("app/StreamingAssets/gameconf.json"),
            $$"""{ "host": "127.0.0.1", "verify_host": "127.0.0.1", "port": "1", "versionUrl": "{{server.Url()}}version.json" }""");
        using var app = new AppSession(P("home"), P("app"), "--headless", "--seconds", "120");
        if (served == Served.Signed)
        {
            app.WaitForLine("[info] start-up: update finished: data version 1.0.1", StartUpLimit);
            app.WaitForLine("Game.OnInitOK: start-up finished, content 1.0.1 (downloaded by the update)", StartUpLimit);
            Assert.Equal(Md5(folder + "lua.tpk"), Md5(Data + "lua.tpk"));
        }
        else
        {
            var refused = app.WaitForLine("[error] update refused: ", StartUpLimit);
            Assert.Contains(served == Served.Unsigned ? "is not signed" : "does not match the version file", refused);
            Assert.EndsWith("the game starts with data version 1.0.0", refused);
            // The old version keeps running: the game starts on the shipped content.
            app.WaitForLine("Game.OnInitOK: start-up finished, content 1.0.0", StartUpLimit);
            Assert.Equal("1.0.0", File.ReadAllText(Data + "version"));
            Assert.Equal(Md5(P("app/StreamingAssets/lua.tpk")), Md5(Data + "lua.tpk"));
            Assert.DoesNotContain(server.AccessLog(), l => l.Contains("lua.tpk", StringComparison.Ordinal));
            Assert.DoesNotContain(app.Lines, l => l.Contains("start-up: updating to", StringComparison.Ordinal));
        }
        Assert.Equal(0, app.Terminate(TimeSpan.FromSeconds(30)));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
